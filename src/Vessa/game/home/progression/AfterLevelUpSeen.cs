namespace Vessa.Progression;

/// <summary>Fired when the player closes the level-up popup; the home screen and the leaderboard refresh on it.</summary>
public sealed class AfterLevelUpSeen;
