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
