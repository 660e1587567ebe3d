namespace Vessa.Social.Chat;

/// <summary>A revenge battle's result as the first attacker (the receiver of the answer) sees it.</summary>
public enum BattleOutcomeType
{
    None = 0,
    Won = 1,
    Lost = 2,
    Tie = 3,
}
