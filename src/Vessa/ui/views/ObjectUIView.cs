namespace qmx.core.ui;

/// <summary>
/// A view of one reference record that its owner changes in place and announces through the
/// record's <see cref="IDirty.Dirtied"/>; only the last view handed a record is told.
/// </summary>
public abstract class ObjectUIView<T> : UIView, IUIView<T>, ISetState<T>, IHaveState<T> where T : class
{
    private readonly Action _dirtied;
    private readonly Action _updateState;

    protected ObjectUIView()
    {
        _dirtied = Dirtied;
        _updateState = UpdateState;
    }

    /// <summary>Writing stores the reference only.</summary>
    public T? State { get; set; }

    T IHaveState<T>.State
    {
        get => State!;
        set => State = value;
    }

    public virtual void SetState(T? state)
    {
        if (state == null || ReferenceEquals(state, State)) return;
        if (State is IDirty previous) previous.Dirtied = null;
        State = state;
        IsDirty = true;
        if (state is IDirty dirty) dirty.Dirtied = _dirtied;
        if (state is IUpdatableState updatable) updatable.UpdateState = _updateState;
        if (state is IViewData viewData) this.TrySetSceneNodeActive(!viewData.Disabled);
    }

    /// <summary>Called by an <see cref="IUpdatableState"/> record through its callback.</summary>
    protected virtual void UpdateState() { }

    /// <summary>Renders a dirty view, also one whose record is disabled and that has just been hidden.</summary>
    public override void Update()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (State is IViewData viewData) SetActive(!viewData.Disabled);
        Render();
    }

    private void Dirtied()
    {
        IsDirty = true;
        // A shown record renders at once, inside the owner's call; a disabled one hides the view
        // and stays dirty until it is shown again.
        if (State is IViewData viewData) SetActive(!viewData.Disabled);
    }
}
