namespace qmx.core.ui;

/// <summary>
/// A view of one record compared by value: a record equal to the current one is ignored, unless the
/// view has none yet (its state is the type's default). A record with <see cref="IViewData"/> shows
/// or hides the view by its <c>Disabled</c> flag.
/// </summary>
public abstract class UIView<T> : UIView, IUIView<T>, ISetState<T>, IHaveState<T>
{
    /// <summary>Writing stores the record and nothing else: owners set default here to forget a record.</summary>
    public T State { get; set; } = default!;

    public virtual void SetState(T state)
    {
        var comparer = EqualityComparer<T>.Default;
        var old = State;
        if (!comparer.Equals(old, default!) && comparer.Equals(state, old)) return;
        OnSettingState(old, state);
        State = state;
        IsDirty = true;
        if (state is IViewData viewData) this.TrySetSceneNodeActive(!viewData.Disabled);
    }

    /// <summary>Called with the current and the new record before a changed record is stored.</summary>
    protected virtual void OnSettingState(T oldState, T newState) { }
}
