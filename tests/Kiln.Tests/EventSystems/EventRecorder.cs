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

    public List<System.Numerics.Vector2> DragDeltas { get; } = [];

    private void Add(string what) => Log.Add($"{Node.Name}:{what}");

    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");
    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) => Add("click");
    public void OnDragCandidate(PointerEventData eventData) => Add("potential");
    public void OnBeginDrag(PointerEventData eventData) => Add("begin");

    public void OnDrag(PointerEventData eventData)
    {
        Add("drag");
        DragDeltas.Add(eventData.Delta);
    }

    public void OnEndDrag(PointerEventData eventData) => Add("end");
    public void OnScroll(PointerEventData eventData) => Add($"scroll {eventData.ScrollDelta.Y}");
}

/// <summary>Only a click handler: for bubbling and click rules without drags.</summary>
internal sealed class ClickRecorder(List<string> log) : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerClick(PointerEventData eventData) => log.Add($"{Node.Name}:click");
    public void OnPointerDown(PointerEventData eventData) => log.Add($"{Node.Name}:down");
    public void OnPointerUp(PointerEventData eventData) => log.Add($"{Node.Name}:up");
}
