namespace Kiln.Layout;

/// <summary>Sets rectangles: its own (<see cref="ILayoutSelfController"/>) or its children's (<see cref="ILayoutGroup"/>).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its node's children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own node (it runs before the groups of the same node).</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Tells the layout that a child should be left alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
