namespace qmx.core.ui;

/// <summary>What lists and owners need of any view: shown or hidden through <see cref="SetActive"/>.</summary>
public interface IUIView
{
    bool IsActive();

    void SetActive(bool state);
}

/// <summary>A view of one record: what bindings and owners call on it.</summary>
public interface IUIView<T>
{
    bool IsDirty { get; }

    void Render();

    IUIWindow? FindWindow();
}

public interface ISetState<T>
{
    void SetState(T state);
}

public interface IHaveState<T>
{
    T State { get; set; }
}

/// <summary>A part of a window that the window sets up, updates on request and unloads.</summary>
public interface IWindowElement
{
    void SetUp(IUIWindow? window);

    void Update();

    void Unload(IUIWindow? window);
}

/// <summary>One tick of something a view tests every frame.</summary>
public interface IUpdatableSubscription
{
    void Update();
}

/// <summary>A record that can hide its view: <see cref="Disabled"/> true hides it when handed over.</summary>
public interface IViewData
{
    bool Disabled { get; set; }
}

/// <summary>A reference record changed in place; the owner invokes <see cref="Dirtied"/> after a change.</summary>
public interface IDirty
{
    Action? Dirtied { get; set; }
}

/// <summary>A record that can ask its view to refresh its own state.</summary>
public interface IUpdatableState
{
    Action? UpdateState { get; set; }
}

/// <summary>A window: every UI event of the views under it goes through its dispatcher.</summary>
public interface IUIWindow
{
    UIEventDispatcher<UIEventArgs> EventDispatcher { get; }
}
