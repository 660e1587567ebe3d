namespace Kiln.UI;

/// <summary>The names of the two sorting layers every engine's UI has.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    public const string TouchBlockerName = "TouchBlocker";
}
