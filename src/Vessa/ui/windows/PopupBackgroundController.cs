using Kiln.Injection;
using qmx.core.ui;
using Vessa.Navigation;
using Vessa.UI;

namespace Wired;

/// <summary>
/// The controller of the dim background behind popups: a tap on it ("CLOSE" from its window) closes
/// the top-most popup, unless the tutorial is running or the shown kind resists background taps.
/// It reports no kind, so nothing opens it by kind; its window is part of the main view.
/// </summary>
public class PopupBackgroundController : WiredController<PopupBackgroundWindow.ViewData>
{
    [Inject] private UiPrefabData _prefabData = null!;
    [Inject] private ITutorial _tutorial = null!;
    [Inject] private PopupOrchestrator _popupOrchestrator = null!;

    private readonly PopupBackgroundWindow.ViewData _state = default;

    public override UiPrefabType PrefabType => UiPrefabType.None;

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, OnBackgroundClicked);

    public override void OnOpen() => Window?.SetState(_state);

    private void OnBackgroundClicked()
    {
        var shown = _popupOrchestrator.CurrentController;
        if (shown != null && (_popupOrchestrator.CurrentPopup == UiPrefabType.None || !shown.IsOpen()))
        {
            // A stale slot: its close report may open the next popup at once, which this same tap
            // must not close before the player has seen it.
            _popupOrchestrator.CloseCurrent(false);
            return;
        }
        if (!_tutorial.IsTutorialCompleted()) return;
        var protectedKinds = _prefabData.NonBackgroundClosable;
        if (protectedKinds.Contains(_popupOrchestrator.CurrentPopup) || protectedKinds.Contains(_popupOrchestrator.CurrentSubPopup))
        {
            _popupOrchestrator.CheckBackGround();
            return;
        }
        _popupOrchestrator.CloseCurrent(false);
    }
}
