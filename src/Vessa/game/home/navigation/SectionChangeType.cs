namespace Vessa.Navigation;

/// <summary>How a section change was asked for.</summary>
public enum SectionChangeType
{
    Other = 0,
    Click = 1,
    Swipe = 2,
}
