using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Controls;

namespace qmx.core.ui;

/// <summary>
/// Bindings of the engine's button and text field to the window above the control, the binding of
/// an animator state subscription, and a guarded render. A binding attaches one listener for good
/// and returns whether it could (false, with nothing attached, when the control, the view, a
/// function or the window is missing). The window's dispatcher is read at each event.
/// </summary>
public static class UIViewExtensions
{
    /// <summary>Data: the view's state at the click; type "CLICK".</summary>
    public static bool TrySubscribe<T>(this Button? button, ObjectUIView<T>? view, string? eventSubtype) where T : class
    {
        if (!view.IsAlive() || !TryFindWindow(button, out var window)) return false;
        button!.OnClick.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(view!.State, UIEvents.CLICK, eventSubtype)));
        return true;
    }

    /// <summary>Data: the view's state at the click.</summary>
    public static bool TrySubscribe<T>(this Button? button, IUIView<T>? view, string? eventSubtype, string? eventType) =>
        TrySubscribeState(button, view, eventType, eventSubtype);

    /// <summary>No data; type "CLICK".</summary>
    public static bool TrySubscribe(this Button? button, IUIView? view, string? eventSubtype)
    {
        if (view == null || !TryFindWindow(button, out var window)) return false;
        button!.OnClick.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(null, UIEvents.CLICK, eventSubtype)));
        return true;
    }

    /// <summary>No data.</summary>
    public static bool TrySubscribe(this Button? button, UIView? view, string? eventSubtype, string? eventType)
    {
        if (!view.IsAlive() || !TryFindWindow(button, out var window)) return false;
        button!.OnClick.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(null, eventType, eventSubtype)));
        return true;
    }

    /// <summary>Data: the view's state at the click; type "CLICK", no subtype.</summary>
    public static bool TrySubscribe<T>(this Button? button, IUIView<T>? view) => TrySubscribeState(button, view, UIEvents.CLICK, null);

    /// <summary>Data: <paramref name="data"/>() at the click; type "CLICK".</summary>
    public static bool TrySubscribe<T>(this Button? button, IUIView? view, Func<T>? data, string? subType)
    {
        if (view == null || data == null || !TryFindWindow(button, out var window)) return false;
        button!.OnClick.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(data(), UIEvents.CLICK, subType)));
        return true;
    }

    /// <summary>Every change of the text (not the end of an edit): data the new text, type "EDIT_INPUT".</summary>
    public static bool TrySubscribe(this InputField? input, string? eventSubType) => TrySubscribe(input, eventSubType, UIEvents.EDIT_INPUT);

    /// <summary>As above, the subtype computed at each change.</summary>
    public static bool TrySubscribe(this InputField? input, Func<string?>? eventSubType)
    {
        if (eventSubType == null || !TryFindWindow(input, out var window)) return false;
        input!.OnValueChanged.AddListener(text => window.EventDispatcher.Dispatch(new UIEventArgs(text, UIEvents.EDIT_INPUT, eventSubType())));
        return true;
    }

    public static bool TrySubscribe(this InputField? input, string? eventSubType, string? eventType)
    {
        if (!TryFindWindow(input, out var window)) return false;
        input!.OnValueChanged.AddListener(text => window.EventDispatcher.Dispatch(new UIEventArgs(text, eventType, eventSubType)));
        return true;
    }

    /// <summary>Watches the animator for the view, reporting through the window above the view; ticked by the view's per-frame step.</summary>
    public static bool TrySubscribe(this Animator? animator, UIView? view, AnimatorSubscription subscription)
    {
        if (!TryFindWindow(view, out var window)) return false;
        var dispatcher = window.EventDispatcher;
        if (dispatcher == null) return false;
        view!.AddSubscription(new AnimatorStateSubscription(dispatcher, animator, subscription));
        return true;
    }

    /// <summary>Renders unless the view's state is still the type's default (no state for a reference type).</summary>
    public static bool TryRender<T>(this IUIView<T>? view)
    {
        if (view == null) return false;
        var state = view is IHaveState<T> owner ? owner.State : default;
        if (EqualityComparer<T>.Default.Equals(state!, default!)) return false;
        view.Render();
        return true;
    }

    private static bool TrySubscribeState<T>(Button? button, IUIView<T>? view, string? eventType, string? eventSubtype)
    {
        if (view == null || !TryFindWindow(button, out var window)) return false;
        var owner = view as IHaveState<T>;
        button!.OnClick.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(owner != null ? owner.State : null, eventType, eventSubtype)));
        return true;
    }

    /// <summary>The nearest window on the component's node or above, inactive ones included.</summary>
    internal static bool TryFindWindow(Component? component, out IUIWindow window)
    {
        window = null!;
        if (!component.IsAlive()) return false;
        window = component!.Node.GetComponentInParent<IUIWindow>(includeInactive: true)!;
        return window != null;
    }
}
