namespace Kiln.EventSystems;

/// <summary>
/// Marks a component that takes events from the event system. The handler interfaces below are the
/// family; a component implements the ones it wants. Only active and enabled behaviours receive.
/// </summary>
public interface IUiEventHandler;

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEvent eventData); }

public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEvent eventData); }

public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEvent eventData); }

public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEvent eventData); }

/// <summary>Pressed and released over the same element, without a drag in between.</summary>
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEvent eventData); }

/// <summary>Pressed over a drag handler: the drag may follow (stop inertia here).</summary>
public interface IDragCandidateHandler : IUiEventHandler { void OnDragCandidate(PointerEvent eventData); }

public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEvent eventData); }

/// <summary>Once per frame while the pointer moves during a drag, with that frame's delta.</summary>
public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEvent eventData); }

public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEvent eventData); }

public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEvent eventData); }

public interface ISelectHandler : IUiEventHandler { void OnSelect(UiEventData eventData); }

public interface IDeselectHandler : IUiEventHandler { void OnDeselect(UiEventData eventData); }

/// <summary>Every frame, to the selected element (text fields read keys here).</summary>
public interface ISelectedUpdateHandler : IUiEventHandler { void OnSelectedUpdate(UiEventData eventData); }
