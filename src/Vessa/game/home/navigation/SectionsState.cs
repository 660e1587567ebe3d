namespace Vessa.Navigation;

/// <summary>The section pager's shared state: where it scrolls and which of its five sections it shows.</summary>
public sealed class SectionsState
{
    /// <summary>The pager's latest horizontal normalised position (0 Shop page, 1 Leaderboard page), unclamped.</summary>
    public float Position { get; set; } = 0.5f;

    /// <summary>The section the pager shows: 0 Shop, 1 Armory, 2 Home, 3 Chat, 4 Leaderboard; -1 before the first section change.</summary>
    public int PositionIndex { get; set; } = -1;

    /// <summary>The visible fraction of each section, as the last drag step left them.</summary>
    public SectionScrollState ScrollState { get; set; }
}

/// <summary>
/// The visible fraction (0 … 1) of each section. The fields follow the activity bits (Shop 0, Armory 1,
/// Home 2, Leaderboard 3, Chat 4), not the pager's index order. Fired as a signal on every drag step.
/// </summary>
public struct SectionScrollState : IEquatable<SectionScrollState>
{
    public double Shop;
    public double Armory;
    public double Home;
    public double Leaderboard;
    public double Chat;

    public readonly bool Equals(SectionScrollState other) =>
        Shop.Equals(other.Shop) && Armory.Equals(other.Armory) && Home.Equals(other.Home) && Leaderboard.Equals(other.Leaderboard) && Chat.Equals(other.Chat);

    public override readonly bool Equals(object? obj) => obj is SectionScrollState other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Shop, Armory, Home, Leaderboard, Chat);

    public override readonly string ToString() => $"Shop: {Shop} Armory: {Armory} Home: {Home} Leaderboard: {Leaderboard} Chat: {Chat} ";
}
