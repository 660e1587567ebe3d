using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace qmx.core.ui;

/// <summary>
/// The base of every view: a dirty flag and the three moments at which a dirty view renders (shown
/// through <see cref="SetActive"/>, enabled, or its per-frame step), the once-only set-up by its
/// window, the lookup of that window and the per-frame subscriptions. Each change renders once,
/// at whichever of those moments comes first.
/// </summary>
public abstract class UIView : Behaviour, IUIView, IWindowElement
{
    /// <summary>The last value given to <see cref="SetActive"/>; a record's <c>Disabled</c> flag does not change it.</summary>
    protected bool Active;

    protected List<IUpdatableSubscription>? UpdatableSubscriptions;

    protected bool IsSetUp;

    protected IUIWindow? _uiWindow;

    /// <summary>While set, the per-frame step does nothing (owners of views that stay enabled but must not refresh).</summary>
    public bool SkipUpdate;

    /// <summary>A change waits for <see cref="Render"/>.</summary>
    public bool IsDirty { get; protected set; }

    public bool IsActive() => Active;

    public void SetActive(bool state)
    {
        Active = state;
        Node.SetActive(state);
        // Activation has already run the enabling step, which rendered and cleared the flag; a view
        // that was active already renders here. The flag is cleared first, so a render that dirties
        // the view again is kept for the next frame.
        if (state && IsDirty)
        {
            IsDirty = false;
            Render();
        }
    }

    /// <summary>Once per view: keeps the window and runs <see cref="DoSetUp"/>; later calls do nothing.</summary>
    public void SetUp(IUIWindow? window)
    {
        if (IsSetUp) return;
        _uiWindow = window;
        IsSetUp = true;
        DoSetUp(window);
    }

    public bool HasBeenSetUp() => IsSetUp;

    public void Unload(IUIWindow? window) => DoUnload(window);

    /// <summary>Writes the current record into the view's widgets. Owners may call it directly, so it must not rely on the flag.</summary>
    public abstract void Render();

    /// <summary>
    /// The window the view was set up with, or else the nearest one on its node or above (inactive
    /// ones count, so a view under a window that is still hidden finds it). A found window is kept.
    /// </summary>
    public virtual IUIWindow? FindWindow()
    {
        if (_uiWindow != null) return _uiWindow;
        _uiWindow = Node.GetComponentInParent<IUIWindow>(includeInactive: true);
        return _uiWindow;
    }

    /// <summary>Appends a subscription that the per-frame step ticks; there is no removal.</summary>
    public void AddSubscription(IUpdatableSubscription subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        (UpdatableSubscriptions ??= []).Add(subscription);
    }

    /// <summary>The per-frame step, also run by the window when its controller asks for it.</summary>
    public virtual void Update()
    {
        if (SkipUpdate) return;
        if (IsDirty)
        {
            Render();
            IsDirty = false;
        }
        var subscriptions = UpdatableSubscriptions;
        if (subscriptions == null) return;
        // The count is read every round: a subscription added during the pass is ticked in it.
        for (var i = 0; i < subscriptions.Count; i++) subscriptions[i].Update();
    }

    /// <summary>Binds controls to the window and takes references to children; runs once.</summary>
    protected virtual void DoSetUp(IUIWindow? window) { }

    protected virtual void DoUnload(IUIWindow? window) { }

    protected override void OnUpdate() => Update();

    protected override void OnEnable()
    {
        if (!IsDirty) return;
        Render();
        IsDirty = false;
    }

    protected override void OnDisable() { }
}
