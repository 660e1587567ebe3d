using Kiln.EventSystems;

namespace Kiln.Controls;

/// <summary>A control that runs <see cref="OnClick"/> when it is clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Press();
    }

    /// <summary>Runs the click listeners, as a click would (keyboard activation, automation).</summary>
    protected void Press() => OnClick.Invoke();
}
