namespace Vessa.Navigation;

/// <summary>The section pager's shared state: where it scrolls and which of its five sections it shows.</summary>
public sealed class SectionsState
{
    /// <summary>The normalised scroll position.</summary>
    public float Position { get; set; }

    /// <summary>The section the pager shows: 0 Shop, 1 Armory, 2 Home, 3 Chat, 4 Leaderboard.</summary>
    public int PositionIndex { get; set; }

    public SectionScrollState ScrollState { get; set; }
}

/// <summary>Whether the pager rests or moves.</summary>
public enum SectionScrollState
{
    Idle = 0,
    Scrolling = 1,
}
