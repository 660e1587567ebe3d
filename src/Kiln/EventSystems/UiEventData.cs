using Kiln.Input;
using Kiln.Scenes;

namespace Kiln.EventSystems;

/// <summary>What every event carries: the event system (and through it the frame's input) and a used flag.</summary>
public class UiEventData
{
    public UiEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>The frame's input (the override when one is installed).</summary>
    public IInputSource Input => EventSystem.CurrentInput;

    public Node? SelectedNode => EventSystem.CurrentSelected;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
