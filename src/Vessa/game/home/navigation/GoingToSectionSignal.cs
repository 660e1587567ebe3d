namespace Vessa.Navigation;

/// <summary>A section change starts (true, the distance in sections) or the pager's scroll has ended (false, -1).</summary>
public sealed class GoingToSectionSignal
{
    public GoingToSectionSignal(bool inProgress, int sectionsMoved)
    {
        InProgress = inProgress;
        SectionsMoved = sectionsMoved;
    }

    public bool InProgress { get; }

    public int SectionsMoved { get; }
}

/// <summary>The pager's scroll to a section has finished.</summary>
public sealed class OnSectionScrollDoneSignal;

/// <summary>The pager starts moving: a finger took it or a snap began.</summary>
public sealed class OnSectionScrollBeginSignal;

/// <summary>A footer button was tapped, after the section change was asked for.</summary>
public sealed class ExplicitFooterClickSignal
{
    public ExplicitFooterClickSignal(int sectionId) => SectionId = sectionId;

    /// <summary>The pager index of the tapped button.</summary>
    public int SectionId { get; }
}
