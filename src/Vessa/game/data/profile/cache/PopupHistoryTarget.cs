namespace Vessa.Data;

/// <summary>
/// Which offered popup a history entry is about. Two targets are the same popup when their kind and
/// sub-kind match; <see cref="SeenInterval"/> travels with the entry but does not identify it.
/// </summary>
[Serializable]
public struct PopupHistoryTarget : IEquatable<PopupHistoryTarget>
{
    public PopupHistoryType Type;
    public string SubType;
    public long SeenInterval;

    /// <summary>The invite-friends offer, the one popup recorded today.</summary>
    public static PopupHistoryTarget InviteFriends() => new() { Type = PopupHistoryType.InviteFriends, SubType = "1", SeenInterval = 0 };

    public readonly bool Equals(PopupHistoryTarget other) => Type == other.Type && string.Equals(SubType, other.SubType, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is PopupHistoryTarget other && Equals(other);

    public override readonly int GetHashCode() => ((int)Type * 397) ^ (SubType != null ? StringComparer.Ordinal.GetHashCode(SubType) : 0);

    public static bool operator ==(PopupHistoryTarget left, PopupHistoryTarget right) => left.Equals(right);

    public static bool operator !=(PopupHistoryTarget left, PopupHistoryTarget right) => !left.Equals(right);
}
