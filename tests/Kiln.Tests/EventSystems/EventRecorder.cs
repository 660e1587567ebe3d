/*
 * Provides components that write the pointer events they receive into a list owned by the test.
 * Several nodes can share one list, so it shows the order of events across the tree, and entries
 * are told apart by node name.
 */
using Kiln.EventSystems;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Tests.EventSystems;

/// <summary>Writes every pointer event it gets into a shared log as "node:event".</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragCandidateHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public EventRecorder(List<string> log) => Log = log;

    public List<string> Log { get; }

    /// <summary>
    /// Amounts are kept apart from the log, whose drag entries stay plain fixed text.
    /// </summary>
    public List<System.Numerics.Vector2> DragDeltas { get; } = [];

    private void Add(string what) => Log.Add($"{Node.Name}:{what}");

    public void OnPointerEnter(PointerEvent eventData) => Add("enter");
    public void OnPointerExit(PointerEvent eventData) => Add("exit");
    public void OnPointerDown(PointerEvent eventData) => Add("down");
    public void OnPointerUp(PointerEvent eventData) => Add("up");
    public void OnPointerClick(PointerEvent eventData) => Add("click");
    public void OnDragCandidate(PointerEvent eventData) => Add("potential");
    public void OnBeginDrag(PointerEvent eventData) => Add("begin");

    public void OnDrag(PointerEvent eventData)
    {
        Add("drag");
        DragDeltas.Add(eventData.Delta);
    }

    public void OnEndDrag(PointerEvent eventData) => Add("end");
    /// <summary>
    /// The amount is part of the entry, for example "scroll -80".
    /// </summary>
    public void OnScroll(PointerEvent eventData) => Add($"scroll {eventData.ScrollDelta.Y}");
}

/// <summary>Only a click handler: for bubbling and click rules without drags.</summary>
internal sealed class ClickRecorder(List<string> log) : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// No drag interface is implemented here, so a drag that starts on this node goes to an
    /// ancestor that has one.
    /// </summary>
    public void OnPointerClick(PointerEvent eventData) => log.Add($"{Node.Name}:click");
    public void OnPointerDown(PointerEvent eventData) => log.Add($"{Node.Name}:down");
    public void OnPointerUp(PointerEvent eventData) => log.Add($"{Node.Name}:up");
}
