namespace Kiln.Layout;

/// <summary>
/// Something with sizes that layout groups and size fitters read. A negative value means "not set"
/// (the next element on the node, or the default, decides). The calculate calls run before the values
/// are read: children first, the horizontal pass before the vertical one.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on a node, the highest priority with a set value wins.</summary>
    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}
