namespace qmx.core.ui;

/// <summary>
/// The filtering subscriptions with which controllers listen to their window. Each adds one
/// listener for good (it ends when the window's listeners are cleared) and returns true. Texts
/// compare exactly: case matters, two missing texts are equal, a missing text differs from an
/// empty one. A typed form takes only events whose <c>Data</c> is a T: a boxed value of exactly T
/// for value types, an object of T or a derived type for reference types.
/// </summary>
public static class EventDispatcherExtensions
{
    public static bool Subscribe(this IEventDispatcher<UIEventArgs> uiDispatcher, string? eventSubtype, Action? action)
    {
        uiDispatcher.AddListener(new Untyped(eventSubtype, null, false, action).Handle);
        return true;
    }

    public static bool Subscribe(this IEventDispatcher<UIEventArgs> uiDispatcher, string? eventSubtype, string? eventType, Action? action)
    {
        uiDispatcher.AddListener(new Untyped(eventSubtype, eventType, true, action).Handle);
        return true;
    }

    public static bool Subscribe(this IEventDispatcher<UIEventArgs> uiDispatcher, Action? action)
    {
        uiDispatcher.AddListener(new Untyped(null, null, false, action) { Always = true }.Handle);
        return true;
    }

    public static bool Subscribe<T>(this IEventDispatcher<UIEventArgs> uiDispatcher, string? eventSubtype, Action<T>? action)
    {
        uiDispatcher.AddListener(new Typed<T>(eventSubtype, null, false, action).Handle);
        return true;
    }

    public static bool Subscribe<T>(this IEventDispatcher<UIEventArgs> uiDispatcher, string? eventSubtype, string? eventType, Action<T>? action)
    {
        uiDispatcher.AddListener(new Typed<T>(eventSubtype, eventType, true, action).Handle);
        return true;
    }

    public static bool Subscribe<T>(this IEventDispatcher<UIEventArgs> uiDispatcher, Action<T>? action)
    {
        uiDispatcher.AddListener(new Typed<T>(null, null, false, action) { AnySubtype = true }.Handle);
        return true;
    }

    /// <summary>Runs for any event whose data is an animator subscription of that logical name, whatever its type and subtype.</summary>
    public static bool SubscribeAnimator(this IEventDispatcher<UIEventArgs> uiDispatcher, string? logicalName, Action? action)
    {
        uiDispatcher.AddListener(new AnimatorName(logicalName, action).Handle);
        return true;
    }

    private sealed class Untyped(string? subtype, string? type, bool checkType, Action? action)
    {
        public bool Always;

        public void Handle(UIEventArgs e)
        {
            if (action == null) return;
            if (!Always && !Matches(e, subtype, type, checkType)) return;
            action();
        }
    }

    private sealed class Typed<T>(string? subtype, string? type, bool checkType, Action<T>? action)
    {
        public bool AnySubtype;

        public void Handle(UIEventArgs e)
        {
            if (action == null || e.Data is not T data) return;
            if (!AnySubtype && !Matches(e, subtype, type, checkType)) return;
            action(data);
        }
    }

    private sealed class AnimatorName(string? logicalName, Action? action)
    {
        public void Handle(UIEventArgs e)
        {
            if (action == null || e.Data is not AnimatorSubscription subscription) return;
            if (!string.Equals(subscription.LogicalName, logicalName, StringComparison.Ordinal)) return;
            action();
        }
    }

    private static bool Matches(in UIEventArgs e, string? subtype, string? type, bool checkType) =>
        string.Equals(e.EventSubtype, subtype, StringComparison.Ordinal)
        && (!checkType || string.Equals(e.EventType, type, StringComparison.Ordinal));
}
