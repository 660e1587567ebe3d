/*
 * Opens and closes the offline window from network signals and keeps its retry button current.
 * FailedConnectController must have run Initialize before a signal can reach OnNetworkState, which
 * asks the orchestrator to open or close the window. While offline, OnUpdate turns the wait length
 * and the time of the last press into view data, which passes through FailedConnectWindow to
 * FailedConnectTimerView. A press comes back as an event to OnRetryPressed, which restarts the
 * countdown that OnUpdate reads.
 */
using System.Globalization;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Navigation;
using Vessa.UI;
using Wired;

namespace Vessa.Net;

/// <summary>
/// The window shown while the reachability probe says the game is offline. Its retry button starts
/// a countdown that grows with each press (6, 8, 10, 10 … s); the window closes only when the probe
/// reports the network back.
/// </summary>
public class FailedConnectController : WiredController<FailedConnectWindow.ViewData>, IInitializable
{
    public const string RetryKey = "Retry";
    public const string RetryingText = "...";
    public const string CountdownFormat = "{0:00}:{1:00}";
    public const int StartWaitSeconds = 4;
    public const int MaxWaitSeconds = 10;

    [Inject] private SignalBus _signals = null!;
    [Inject] private CheckNetworkStateService _netService = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
#pragma warning disable CS0414, CS0169 // kept for the tutorial's later say over the window
    [Inject(Optional = true)] private ITutorial? _tutorial;
    private bool _reallyTrying;
#pragma warning restore CS0414, CS0169
    private bool _tryAgainAvailable;
    private DateTime _lastRetry = DeviceUtcNow();
    private int _currentWaitTime = StartWaitSeconds;
    private FailedConnectWindow.ViewData _state;
    /// <summary>
    /// Starts true, so OnUpdate leaves the timer data alone until a signal reports the network
    /// lost.
    /// </summary>
    private bool _networkAvailable = true;
    private bool _subscribed;

    public override UiPrefabType PrefabType => UiPrefabType.FailedToConnect;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public void Initialize()
    {
        // A second subscription would run OnNetworkState twice for each signal.
        if (_subscribed) return;
        _subscribed = true;
        _signals.Subscribe<NetworkStateUpdatedSignal>(OnNetworkState);
    }

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(FailedConnectTimerView.EventButtonClicked, OnRetryPressed);

    public override void Open(object? parameters)
    {
        // Makes the button pressable at once on opening, even if the wait counted from _lastRetry
        // has not run out.
        _tryAgainAvailable = true;
        base.Open(parameters);
    }

    public override void OnUpdate()
    {
        if (!_networkAvailable)
        {
            // Computed afresh from the clock rather than counted down per frame, so the frame rate
            // does not affect it: a 6 s wait pressed 2 s ago leaves 4 s.
            var remaining = TimeSpan.FromSeconds(_currentWaitTime) - (DeviceUtcNow() - _lastRetry);
            if (remaining <= TimeSpan.Zero)
            {
                _tryAgainAvailable = true;
                _state.TimerData = new FailedConnectTimerView.ViewData(true, Localize(RetryKey));
            }
            else if (_tryAgainAvailable)
            {
                _state.TimerData = new FailedConnectTimerView.ViewData(true, Localize(RetryKey));
            }
            else
            {
                // Seconds drops the fraction, so 5.9 s left reads "00:05" and the last second
                // reads "00:00". While the service is retrying, the dots replace the countdown but
                // the wait goes on running.
                var title = _netService.Retrying
                    ? RetryingText
                    : string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)remaining.TotalMinutes, remaining.Seconds);
                _state.TimerData = new FailedConnectTimerView.ViewData(false, title);
            }
        }
        Window?.SetState(_state);
    }

    private void OnNetworkState(NetworkStateUpdatedSignal signal)
    {
        // Acts only when the window and the signal disagree, so repeated signals with the same
        // result neither reopen nor close anything.
        var open = _orchestrator.IsControllerOpen(PrefabType);
        if (open && signal.NetworkAvailable) _orchestrator.Close<FailedConnectController>();
        else if (!open && !signal.NetworkAvailable) _orchestrator.Open<FailedConnectController>();
        _networkAvailable = signal.NetworkAvailable;
    }

    private void OnRetryPressed()
    {
        // Grows from the previous wait, and nothing here sets it back to the start value: 4
        // becomes 6, then 8, then 10, where the clamp holds it.
        _currentWaitTime = Math.Clamp(_currentWaitTime + 2, StartWaitSeconds, MaxWaitSeconds);
        _tryAgainAvailable = false;
        _lastRetry = DeviceUtcNow();
    }

    private static DateTime DeviceUtcNow() => ServerTime.DeviceClock.GetUtcNow().UtcDateTime;
}

public class FailedConnectWindow : WiredWindow<FailedConnectController, FailedConnectWindow.ViewData>
{
    public struct ViewData
    {
        public FailedConnectTimerView.ViewData TimerData;
    }

    public FailedConnectTimerView? _timer;

    public override void SetState(ViewData state) => _timer?.SetState(state.TimerData);
}

/// <summary>The retry button: a countdown or "Retry" on it, pressable only when a retry is available.</summary>
public class FailedConnectTimerView : UIView<FailedConnectTimerView.ViewData>
{
    /// <summary>
    /// The button raises this name and the controller's OnWindowBound listens for it, so both must
    /// use the same constant.
    /// </summary>
    public const string EventButtonClicked = "RETRY CONNECTION";

    public readonly record struct ViewData(bool RetryAvailable, string ButtonTitle);

    public Image? _timerImage;
    public Label? _timerText;
    public Sprite? _countdownSprite;
    public Sprite? _retrySprite;
    public ButtonDelegate? _button;

    protected override void OnCreate() => _button.TrySubscribe(this, EventButtonClicked);

    public override void Render()
    {
        if (_button != null) _button.Enabled = State.RetryAvailable;
        _timerImage.TrySetSprite(State.RetryAvailable ? _retrySprite : _countdownSprite);
        _timerText.TrySetText(State.ButtonTitle);
    }
}
