namespace Vessa.Attack.Arenas;

/// <summary>Fired after the player's arena level (<c>GameCache.Level</c>) has moved on.</summary>
public sealed class ArenaCompletedSignal;
