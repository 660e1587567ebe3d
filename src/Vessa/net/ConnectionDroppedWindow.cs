using Kiln.Injection;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;
using Wired;

namespace Vessa.Net;

/// <summary>
/// The window shown when the back-end refuses the log-in. "YES" reloads the profile behind the touch
/// blocker; the blocker goes when the profile reply arrives, whatever it says, or after the request
/// time-out, so a back-end that keeps refusing cannot lock the game (its next refusal opens this window again).
/// </summary>
public class ConnectionDroppedController : WiredController<ConnectionDroppedWindow.ViewData>
{
    public const string LabelKey = "ConnectionDropped";
    public const string ReloadKey = "Reload";
    public const string NoText = "No";

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private DataLoader _dataLoader = null!;
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private AsyncProcessor _async = null!;

    private IDisposable? _waitForProfile;
    private int _reloads;

    public override UiPrefabType PrefabType => UiPrefabType.ConnectionDropped;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>A reload waits for the profile reply behind the touch blocker.</summary>
    public bool Reloading => _waitForProfile != null;

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(ConnectionDroppedWindowMain.EventYes, Reload);
        Window.EventDispatcher.Subscribe(ConnectionDroppedWindowMain.EventNo, static () => { });
    }

    public override void OnOpen() =>
        Window?.SetState(new ConnectionDroppedWindow.ViewData(new ConnectionDroppedWindowMain.ViewData(Localize(LabelKey), Localize(ReloadKey), NoText)));

    private void Reload()
    {
        _waitForProfile?.Dispose();
        var reload = ++_reloads;
        _waitForProfile = _signalBus.SubscribeOnce<ServerResponseSignal>(_ => EndReload(reload), static s => s.Address.Equals(Api.PlayerProfileUrl));
        // The blocker is up before the request goes: a reply handled at once must find it to close.
        _orchestrator.Open<TouchBlockerController>();
        _dataLoader.Sync(DataLoader.SyncType.Full, true);
        _orchestrator.Close<ConnectionDroppedController>();
        _async.Delay(Api.RequestTimeout, () => EndReload(reload));
    }

    private void EndReload(int reload)
    {
        // A later reload owns the blocker now.
        if (reload != _reloads || _waitForProfile == null) return;
        _waitForProfile.Dispose();
        _waitForProfile = null;
        _orchestrator.Close<TouchBlockerController>();
    }
}

public class ConnectionDroppedWindow : WiredWindow<ConnectionDroppedController, ConnectionDroppedWindow.ViewData>
{
    public sealed record ViewData(ConnectionDroppedWindowMain.ViewData Main);

    public ConnectionDroppedWindowMain? Main;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        Main?.SetState(state.Main);
    }
}

/// <summary>The message and the two answers.</summary>
public class ConnectionDroppedWindowMain : UIView<ConnectionDroppedWindowMain.ViewData>
{
    public const string EventYes = "YES";
    public const string EventNo = "NO";

    public readonly record struct ViewData(string LabelText, string YesButtonText, string NoButtonText);

    public Label? Label;
    public Label? YesButtonText;
    public Label? NoButtonText;
    public ButtonDelegate? YesButton;
    public ButtonDelegate? NoButton;

    protected override void DoSetUp(IUIWindow? window)
    {
        YesButton.TrySubscribe(window, EventYes);
        NoButton.TrySubscribe(window, EventNo);
    }

    public override void Render()
    {
        Label.TrySetText(State.LabelText);
        YesButtonText.TrySetText(State.YesButtonText);
        NoButtonText.TrySetText(State.NoButtonText);
    }
}
