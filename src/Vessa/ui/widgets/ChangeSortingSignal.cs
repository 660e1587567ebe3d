namespace Vessa.UI;

/// <summary>Raises (<see cref="On"/>) or lowers the canvases of the sorting changers of one kind.</summary>
public sealed record ChangeSortingSignal(SimpleUiSortingChanger.Type Type, bool On);
