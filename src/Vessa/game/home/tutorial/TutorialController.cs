/*
 * Rebuilds the tutorial overlay's state on each update and pushes it to the window. A step from
 * Tutorial must pass the check against the section and popups on screen; its type then decides
 * whether popup, pointer or both are filled in. The popup button's id goes back to Tutorial, which
 * alone decides whether the step advances, and the next update shows the result. Only the
 * localized texts are reused from one update to the next.
 */
using System.Numerics;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The tutorial overlay's controller (window kind Tutorial): every frame it shows the current step's
/// popup and hand when the step belongs to the section on screen and to the popup shown (or, for a step
/// without a popup, when no popup is up and no attack runs), and reports the popup button's id.
/// </summary>
public sealed class TutorialController : WiredController<TutorialWindow.ViewData>
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private readonly Tutorial _tutorial;
    private readonly SectionsState _sectionsState;
    private readonly PopupOrchestrator _popupOrchestrator;
    private TutorialWindow.ViewData _state;

    public TutorialController(Tutorial tutorial, SectionsState sectionsState, PopupOrchestrator popupOrchestrator)
    {
        _tutorial = tutorial;
        _sectionsState = sectionsState;
        _popupOrchestrator = popupOrchestrator;
    }

    public override UiPrefabType PrefabType => UiPrefabType.Tutorial;

    public TutorialWindow.ViewData State => _state;

    protected override void OnWindowBound() =>
        Window!.EventDispatcher.Subscribe<TutorialPopupView.ViewData>(TutorialPopupView.EventPopupButton, OnPopupButton);

    public override void OnUpdate()
    {
        BuildState();
        Window?.SetState(_state);
    }

    /// <summary>The overlay for this frame.</summary>
    public void BuildState()
    {
        // Starting with all three parts disabled clears the previous frame, so the early return
        // below hides the overlay.
        _state = new TutorialWindow.ViewData(new TutorialPopupView.ViewData { Disabled = true }, new TutorialPointerView.ViewData { Disabled = true },
            new TutorialPointerView.ViewData { Disabled = true });
        var step = _tutorial.GetCurrentStep();
        if (step == null || !IsShown(step)) return;
        // A pointer selected through TryUsePointer wins over the step's own until the selection is
        // cleared, which completing the step does.
        var pointer = _tutorial.SelectedPointer ?? step.Pointer;
        switch (step.Type)
        {
            case TutorialStepType.PopupAndPointer:
                SetPopup(step);
                SetPointer(pointer);
                break;
            case TutorialStepType.Pointer:
                SetPointer(pointer);
                break;
            case TutorialStepType.Popup:
                SetPopup(step);
                break;
        }
    }

    private bool IsShown(TutorialStep step)
    {
        if (step.Section != _sectionsState.PositionIndex || _tutorial.HideTutorial) return false;
        // A step tied to a popup accepts it as either main or sub popup, and an attack in progress
        // does not hide it.
        if (step.Popup != UiPrefabType.None) return _popupOrchestrator.CurrentPopup == step.Popup || _popupOrchestrator.CurrentSubPopup == step.Popup;
        return _popupOrchestrator.CurrentPopup == UiPrefabType.None && _popupOrchestrator.CurrentSubPopup == UiPrefabType.None && !_popupOrchestrator.AttackingState;
    }

    private void SetPopup(TutorialStep step)
    {
        var info = step.Info ?? new TutorialInfo();
        // The texts are looked up only when the step or its texts change, not every frame.
        var title = Cached(ref _titleKey, ref _title, info.Title);
        var subtitle = Cached(ref _subtitleKey, ref _subtitle, info.Subtitle);
        // The last argument shows the button for Popup steps only; a PopupAndPointer step gets
        // none, so its id has to be reported from elsewhere.
        _state.TutorialPopupData = new TutorialPopupView.ViewData(false, step.ButtonId, title, subtitle, true,
            TutorialViewPlacement.Make(info.X, info.Y, info.Width, info.Height, Centre, Centre, 0f, Vector3.One), step.Type == TutorialStepType.Popup);
    }

    private void SetPointer(TutorialPointer? pointer)
    {
        if (pointer == null) return;
        var data = new TutorialPointerView.ViewData(false,
            TutorialViewPlacement.Make(pointer.X, pointer.Y, pointer.Width, pointer.Height,
                new Vector2(pointer.AnchorMinX, pointer.AnchorMinY), new Vector2(pointer.AnchorMaxX, pointer.AnchorMaxY), pointer.Rotation, Vector3.Zero),
            0f, null);
        // Only one of the two pointer slots is filled; the other keeps the disabled record set in
        // BuildState.
        if (pointer.Safe) _state.PointerSafeData = data;
        else _state.PointerData = data;
    }

    private string? _titleKey;
    private string? _title;
    private string? _subtitleKey;
    private string? _subtitle;

    private string Cached(ref string? key, ref string? text, string? wanted)
    {
        // The null check matters on the first call: a null key equals a null wanted, yet the text
        // still has to be set. Afterwards steps sharing a key reuse the text.
        if (text == null || !string.Equals(key, wanted, StringComparison.Ordinal))
        {
            key = wanted;
            text = string.IsNullOrEmpty(wanted) ? string.Empty : NavigationTexts.Localize(wanted);
        }
        return text;
    }

    /// <summary>
    /// A null id is passed on as an empty string; an id that differs from the awaited one leaves
    /// the step in place.
    /// </summary>
    private void OnPopupButton(TutorialPopupView.ViewData data) => _tutorial.TutorialStepCompleted(data.ButtonId ?? string.Empty);
}
