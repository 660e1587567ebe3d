using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.EventSystems;

/// <summary>
/// Delivers an event to the handlers on a node, or to the nearest node up the tree that has one
/// (bubbling). A handler is a component implementing the handler interface; behaviours receive only
/// while active and enabled. A handler that throws is logged and the others still run.
/// </summary>
public static class HandlerDispatch
{
    [ThreadStatic] private static List<Component>? _scratch;

    /// <summary>Runs <paramref name="call"/> on every handler of <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(Node? target, UiEventData data, Action<T, UiEventData> call) where T : class, IUiEventHandler
    {
        if (target == null || !target.IsAlive() || !target.ActiveInHierarchy) return false;
        var list = _scratch ??= [];
        var start = list.Count;
        // Copy first: a handler may add or remove components while we walk.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (ShouldSendTo<T>(components[i])) list.Add(components[i]);
        }
        var found = list.Count > start;
        try
        {
            for (var i = start; i < list.Count; i++)
            {
                if (!ShouldSendTo<T>(list[i])) continue;
                try { call((T)(object)list[i], data); }
                catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.GetPath()}'"); }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
        return found;
    }

    /// <summary>Sends to the nearest node from <paramref name="root"/> upwards that handles <typeparamref name="T"/>; that node, or null.</summary>
    public static Node? ExecuteHierarchy<T>(Node? root, UiEventData data, Action<T, UiEventData> call) where T : class, IUiEventHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, data, call);
        return handler;
    }

    /// <summary>The nearest node from <paramref name="root"/> upwards with a handler of <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? root) where T : class, IUiEventHandler
    {
        for (var n = root; n != null; n = n.Parent)
        {
            if (CanHandle<T>(n)) return n;
        }
        return null;
    }

    public static bool CanHandle<T>(Node? node) where T : class, IUiEventHandler
    {
        if (node == null || !node.IsAlive() || !node.ActiveInHierarchy) return false;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (ShouldSendTo<T>(components[i])) return true;
        }
        return false;
    }

    private static bool ShouldSendTo<T>(Component component) where T : class =>
        component is T && component.IsAlive() && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);

    public static readonly Action<IPointerEnterHandler, UiEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEvent)d);
    public static readonly Action<IPointerExitHandler, UiEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEvent)d);
    public static readonly Action<IPointerDownHandler, UiEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEvent)d);
    public static readonly Action<IPointerUpHandler, UiEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEvent)d);
    public static readonly Action<IPointerClickHandler, UiEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEvent)d);
    public static readonly Action<IDragCandidateHandler, UiEventData> DragCandidate = (h, d) => h.OnDragCandidate((PointerEvent)d);
    public static readonly Action<IBeginDragHandler, UiEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEvent)d);
    public static readonly Action<IDragHandler, UiEventData> Drag = (h, d) => h.OnDrag((PointerEvent)d);
    public static readonly Action<IEndDragHandler, UiEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEvent)d);
    public static readonly Action<IScrollHandler, UiEventData> Scroll = (h, d) => h.OnScroll((PointerEvent)d);
    public static readonly Action<ISelectHandler, UiEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, UiEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<ISelectedUpdateHandler, UiEventData> SelectedUpdate = (h, d) => h.OnSelectedUpdate(d);
}
