using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Runtime;
using Kiln.Signals;
using qmx.core.ui;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.App;

/// <summary>
/// The quit confirmation the back key opens on the home section. "QUIT" saves the game and ends the
/// program; when the save on the device fails the game keeps running and the popup stays open, so the
/// player loses nothing by trying again. The window's close button takes the same save but always
/// ends the program: whatever the save did, the last good save is still on disk.
/// </summary>
public class QuitController : WiredController<QuitWindow.ViewData>, IInitializable, IDisposable
{
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private DataLoader _dataLoader = null!;
    [Inject] private SignalBus _signal = null!;
    [Inject] private Engine _engine = null!;

    private readonly Func<bool> _onCloseRequested;

    public QuitController() => _onCloseRequested = OnCloseRequested;

    public override UiPrefabType PrefabType => UiPrefabType.Quit;

    public void Initialize() => _engine.Application.WantsToQuit += _onCloseRequested;

    public void Dispose() => _engine.Application.WantsToQuit -= _onCloseRequested;

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<QuitController>());
        Window.EventDispatcher.Subscribe(QuitButtonView.EventCloseClicked, () => CloseGame());
    }

    /// <summary>Saves, then ends the program; false, with the game still running, when the save on the device failed.</summary>
    public bool CloseGame()
    {
        if (!_dataLoader.SaveGame())
        {
            Log.Error("QuitController.CloseGame :: the game could not be saved on the device, not quitting");
            return false;
        }
        _signal.Fire(new SendEventQueueSignal());
        _engine.Application.Quit();
        return true;
    }

    private bool OnCloseRequested()
    {
        if (!_dataLoader.SaveGame()) Log.Error("QuitController :: the game could not be saved on the device before the window closed; the last good save stays");
        _signal.Fire(new SendEventQueueSignal());
        return true;
    }
}

public class QuitWindow : WiredWindow<QuitController, QuitWindow.ViewData>
{
    public struct ViewData { }
}

/// <summary>The button that asks to quit: it sends "QUIT" through its window; it draws nothing of its own.</summary>
public class QuitButtonView : UIView<QuitButtonView.ViewData>
{
    public const string EventCloseClicked = "QUIT";

    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
    }

    public ButtonDelegate? _button;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(window, EventCloseClicked);

    public override void Render() { }
}
