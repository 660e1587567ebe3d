/*
 * Runs an interstitial advert from the show request to its close. ShowInterstitialVideo takes over
 * the screen, keeps the caller's callback and starts the mediation; the base class brings the
 * mediation's events back on the main thread, where OnHidden or OnFailedToDisplay ends the show
 * through CloseLoading and asks for the next advert. InProcess, held by the base class, marks a
 * show whose blocker is still to be closed. The spacing time is shared with the rewarded service,
 * which restarts it for its own adverts.
 */
using Kiln.Signals;
using Platform;
using Vessa.App;
using Vessa.Data;

namespace Vessa.Commerce;

/// <summary>
/// Full-screen interstitial adverts: one kept loaded like the rewarded one, shown with a callback for
/// when it is over. Callers test the spacing (90 seconds since the last advert of either kind) and the
/// purchaser rule (only players without a regular purchase) before they show one.
/// </summary>
public sealed class AdInterstitialService : AdvertServiceBase
{
    public const int TimeOutInSeconds = 90;

    private readonly AdvertUnits _units;
    private readonly Action _keepFriendOrder;
    /// <summary>
    /// Server time of the last advert start. It begins at the minimum date, so HasTimeoutExpired
    /// holds until the first stamp.
    /// </summary>
    private DateTime _lastInterstitialAdShowTime;
    private DateTime _whenWasInterstitialAdShown;
    private Action? _afterAdWatchedAction;
    // Never set: the display failure report carries it empty.
    private readonly string _currentAdRewardType = string.Empty;

    public AdInterstitialService(IAdvertSdk sdk, AdvertUnits units, AsyncProcessor async, SignalBus signals, PlayerDataService profiles,
        IAdvertScreen screen, Action? keepFriendOrder = null, Func<DateTime>? serverNow = null, Func<DateTime>? deviceNow = null)
        : base(AdvertFormat.Interstitial, "InterstitialError", sdk, async, signals, profiles, screen, serverNow, deviceNow)
    {
        _units = units ?? throw new ArgumentNullException(nameof(units));
        _keepFriendOrder = keepFriendOrder ?? (static () => { });
        Initialize();
    }

    protected override string UnitId => _units.InterstitialUnitId;

    public void RequestNewInterstitialAd() => RequestNewAd();

    public void ResetInterstitialAdTime() => _lastInterstitialAdShowTime = ServerNow();

    /// <summary>
    /// The comparison is strict: after a stamp at 12:00:00 this is still false at 12:01:30 and true
    /// just after.
    /// </summary>
    public bool HasTimeoutExpired() => ServerNow() > _lastInterstitialAdShowTime.AddSeconds(TimeOutInSeconds);

    /// <summary>
    /// A missing profile or missing GameStats counts as not met.
    /// </summary>
    public bool IsBasicInterstitialRequirementsMet() =>
        Profiles.GetPlayerData(out var profile) && profile.GameStats != null && profile.GameStats.TotalRegularPurchases <= 0 && Status == AdStatus.Ready;

    public bool InterstitialAvailable() => Status == AdStatus.Ready;

    public bool IsInterstitialAdAvailable() => false;

    public void ShowInterstitialVideo(Action? afterAdWatched)
    {
        if (Status != AdStatus.Ready)
        {
            // With no advert loaded the caller's flow goes on at once: the callback runs inside
            // this call, not through the main-thread queue as it does after a shown advert.
            afterAdWatched?.Invoke();
            return;
        }
        Screen.StopTheme();
        InProcess = true;
        _lastInterstitialAdShowTime = ServerNow();
        _afterAdWatchedAction = afterAdWatched;
        Screen.OpenBlocker();
        // Device clock, read again in OnHidden for the time spent; the spacing uses the server
        // clock.
        _whenWasInterstitialAdShown = DeviceNow();
        Send("InterstitialStart");
        if (!Sdk.IsInitialized) return;
        _keepFriendOrder();
        Sdk.Show(AdvertFormat.Interstitial, UnitId);
    }

    protected override void OnFailedToDisplay(string unitId, int code)
    {
        Send("RewardFailedToDisplay", DisplayFailure(unitId, code, _currentAdRewardType));
        CloseLoading();
        RequestNewInterstitialAd();
    }

    protected override void OnDisplayed() => Send("InterstitialVideoStarted");

    protected override void OnClicked() => Send("click_interstitial");

    protected override void OnHidden()
    {
        Send("InterstititalHidden");
        Send("InterstititalHidden", Obj(("adTimeSpent", new Kiln.Json.JsonNode(TimeSpanText(DeviceNow() - _whenWasInterstitialAdShown)))));
        CloseLoading();
        RequestNewInterstitialAd();
    }

    private void CloseLoading()
    {
        if (InProcess)
        {
            InProcess = false;
            Screen.CloseBlocker();
            Screen.PlayHomeTheme();
            // Cleared together with InProcess, so a second closing event can't run the callback
            // again.
            var after = _afterAdWatchedAction;
            _afterAdWatchedAction = null;
            if (after != null) Async.MoveToMainThread(after);
        }
        else if (Screen.BlockerActiveOrQueued())
        {
            Screen.CloseBlocker();
        }
    }
}
