namespace Vessa.Social.Chat;

/// <summary>The outcome part of a chat entry: how an answering attack ended for the first attacker.</summary>
[Serializable]
public class BattleOutcomeData : IEquatable<BattleOutcomeData>
{
    /// <summary>The first attacker, who received the answering attack.</summary>
    public string ReceiverUserId = string.Empty;
    public BattleOutcomeType ReceiverResult;
    /// <summary>The answering attack.</summary>
    public long AttackId;

    public static BattleOutcomeData Default() => new();

    public bool Equals(BattleOutcomeData? other) =>
        other is not null && (ReferenceEquals(this, other) || (other.GetType() == GetType()
            && ReceiverResult == other.ReceiverResult && AttackId == other.AttackId));

    public override bool Equals(object? obj) => Equals(obj as BattleOutcomeData);

    public override int GetHashCode() => (int)ReceiverResult;
}
