using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// Bindings of the game's button: each attaches one listener to the button's <c>Callback</c> that
/// dispatches a UI event through the window found when the binding was made, and returns whether it
/// could attach it (false, with nothing attached, when the button, the view, a function or the
/// window is missing). Bindings are never removed: binding a button twice gives two events a click.
/// </summary>
public static class ButtonDelegateUiExtensions
{
    /// <summary>Data: the view's state at the click; no event type.</summary>
    public static bool TrySubscribe<T>(this ButtonDelegate? button, IUIView<T>? view, string? eventSubtype) =>
        TrySubscribeState(button, view, eventSubtype, null);

    /// <summary>Data: the view's state at the click.</summary>
    public static bool TrySubscribe<T>(this ButtonDelegate? button, UIView<T>? view, string? eventSubtype, string? eventType) =>
        TrySubscribeState(button, view, eventSubtype, eventType);

    /// <summary>Data: the button itself; no event type.</summary>
    public static bool TrySubscribeToButton<T>(this ButtonDelegate? button, UIView<T>? view, string? eventSubtype)
    {
        if (!CheckRequisites(button, view, out var window)) return false;
        button!.AddListener(() => window!.EventDispatcher.Dispatch(new UIEventArgs(button, null, eventSubtype)));
        return true;
    }

    /// <summary>Data: <paramref name="data"/>() at the click; type "CLICK", no subtype; the window above the button.</summary>
    public static bool TrySubscribe<T>(this ButtonDelegate? button, IUIView? view, Func<T>? data)
    {
        if (view == null || data == null || !UIViewExtensions.TryFindWindow(button, out var window)) return false;
        button!.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(data(), UIEvents.CLICK, null)));
        return true;
    }

    /// <summary>Data and subtype computed at the click; type "CLICK"; the window above the button.</summary>
    public static bool TrySubscribe<T>(this ButtonDelegate? button, IUIView? view, Func<T>? data, Func<string?>? subtype)
    {
        if (view == null || data == null || subtype == null || !UIViewExtensions.TryFindWindow(button, out var window)) return false;
        button!.AddListener(() => window.EventDispatcher.Dispatch(new UIEventArgs(data(), UIEvents.CLICK, subtype())));
        return true;
    }

    /// <summary>No data; type "CLICK"; the given window, whose dispatcher is taken once, now.</summary>
    public static bool TrySubscribe(this ButtonDelegate? button, IUIWindow? view, string? eventSubType)
    {
        if (!button.IsAlive() || view == null) return false;
        var dispatcher = view.EventDispatcher;
        button!.AddListener(() => dispatcher.Dispatch(new UIEventArgs(null, UIEvents.CLICK, eventSubType)));
        return true;
    }

    private static bool TrySubscribeState<T>(ButtonDelegate? button, IUIView<T>? view, string? eventSubtype, string? eventType)
    {
        if (!CheckRequisites(button, view, out var window)) return false;
        var owner = view as IHaveState<T>;
        button!.AddListener(() => window!.EventDispatcher.Dispatch(new UIEventArgs(owner != null ? owner.State : null, eventType, eventSubtype)));
        return true;
    }

    private static bool CheckRequisites<T>(ButtonDelegate? button, IUIView<T>? view, out IUIWindow? window)
    {
        window = null;
        if (!button.IsAlive() || view == null) return false;
        window = view.FindWindow();
        return window != null;
    }
}
