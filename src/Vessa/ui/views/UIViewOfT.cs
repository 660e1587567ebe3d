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
        if (ViewDataFlags<T>.Disabled is { } disabled) this.TrySetSceneNodeActive(!disabled(state));
    }

    /// <summary>Called with the current and the new record before a changed record is stored.</summary>
    protected virtual void OnSettingState(T oldState, T newState) { }
}

/// <summary>
/// Reads a record's <see cref="IViewData.Disabled"/> without boxing a value record (a row recycled while
/// a list scrolls sets several of them a frame). Null for records without the flag.
/// </summary>
internal static class ViewDataFlags<T>
{
    public static readonly Func<T, bool>? Disabled = Make();

    private static Func<T, bool>? Make()
    {
        if (!typeof(IViewData).IsAssignableFrom(typeof(T))) return null;
        if (!typeof(T).IsValueType) return static state => state is IViewData { Disabled: true };
        return typeof(ViewDataFlags<T>).GetMethod(nameof(OfValue), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(typeof(T)).CreateDelegate<Func<T, bool>>();
    }

    private static bool OfValue<TValue>(TValue state) where TValue : struct, IViewData => state.Disabled;
}
