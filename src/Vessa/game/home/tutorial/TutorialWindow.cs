using Wired;

namespace Vessa.Navigation;

/// <summary>The tutorial overlay: the popup, the hand on the normal layer and the hand on the safe-area layer.</summary>
public sealed class TutorialWindow : WiredWindow<TutorialController, TutorialWindow.ViewData>
{
    public record struct ViewData(TutorialPopupView.ViewData TutorialPopupData, TutorialPointerView.ViewData PointerData, TutorialPointerView.ViewData PointerSafeData);

    public TutorialPopupView? Popup;
    public TutorialPointerView? Pointer;
    public TutorialPointerView? PointerSafe;

    public override void SetState(ViewData state)
    {
        Popup?.SetState(state.TutorialPopupData);
        Pointer?.SetState(state.PointerData);
        PointerSafe?.SetState(state.PointerSafeData);
    }
}
