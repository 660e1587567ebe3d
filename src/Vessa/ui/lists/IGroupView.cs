namespace qmx.core.ui;

/// <summary>
/// What every group and list view offers its owner and window: bind a whole list of records, and
/// show or hide the group. Owners hold groups by their concrete class; windows reach them as elements.
/// </summary>
public interface IGroupView<T> : IWindowElement
{
    /// <summary>A render is pending.</summary>
    bool IsDirty { get; }

    /// <summary>Binds the whole list; the group updates its child views from it.</summary>
    void SetState(List<T>? viewDatas);

    /// <summary>The last value given to <see cref="SetActive"/>, not the scene node's own flag.</summary>
    bool IsActive();

    void SetActive(bool state);

    void Render();
}
