/*
 * Plays a rewarded advert and pays for it, holding the type, redeem type and two callbacks of the
 * current request in fields. ShowRewardedVideo fills them, takes over the screen and starts the
 * mediation, whose events arrive through the main-thread queue. The reward event leads to
 * TryGiveReward, which pays; a close or a display failure runs the cancel callback and asks for
 * the next advert. A request overwrites the fields even when no advert is ready, so callers need
 * to test availability first.
 */
using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Json;
using Kiln.Signals;
using Platform;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>
/// Rewarded video adverts through the mediation: which advert types exist, whether one can be shown,
/// showing it with the touch blocker up and the theme stopped, and paying for a watched one. Action
/// adverts run the screen's success callback; Currency adverts deposit the coins of the player's
/// difficulty row themselves. Every step is reported to telemetry.
/// </summary>
public sealed class AdRewardedService : AdvertServiceBase, IAdRewardedService
{
    public const string NoTypeDefinedLine = "AdService :: IsAdTypeAvailable :: No Type Defined :: ";
    public const string CoinsType = IAdRewardedService.CoinsAdType;
    public const string AttackAgainType = "attackagain";
    public const string DefenceType = "defence";

    /// <summary>The advert types screens may ask for.</summary>
    public static readonly IReadOnlyList<string> AdTypes = ["accuracy", CoinsType, "extraCoins", DefenceType, AttackAgainType, "retry", "upgrade"];

    private readonly PlayerCurrencyService _currency;
    /// <summary>
    /// Finds the difficulty row by the player's number of attacks; a null row means no coins.
    /// </summary>
    private readonly Func<int, AimingDifficultyData?> _difficulty;
    private readonly AdInterstitialService? _interstitial;
    private readonly Action<string> _milestone;
    private readonly Action _keepFriendOrder;
    private readonly AdvertUnits _units;

    private DateTime _whenWasRewardedAdShown;
    private string _currentAdRewardType = string.Empty;
    private AdRedeemType _currentAdRedeemType;
    private int _currentAdRewardSubData;
    private Action? _afterAdWatchedFullyAction;
    private Action? _afterAdCanceledAction;

    public AdRewardedService(IAdvertSdk sdk, AdvertUnits units, AsyncProcessor async, SignalBus signals, PlayerDataService profiles,
        IAdvertScreen screen, PlayerCurrencyService currency, Func<int, AimingDifficultyData?> difficulty, AdInterstitialService? interstitial,
        Action<string>? milestone = null, Action? keepFriendOrder = null, Func<DateTime>? serverNow = null, Func<DateTime>? deviceNow = null)
        : base(AdvertFormat.Rewarded, "RewardedError", sdk, async, signals, profiles, screen, serverNow, deviceNow)
    {
        _units = units ?? throw new ArgumentNullException(nameof(units));
        _currency = currency ?? throw new ArgumentNullException(nameof(currency));
        _difficulty = difficulty ?? throw new ArgumentNullException(nameof(difficulty));
        _interstitial = interstitial;
        _milestone = milestone ?? (static _ => { });
        _keepFriendOrder = keepFriendOrder ?? (static () => { });
        // The base class subscribes the other events but not this one, so Dispose has to remove it
        // separately.
        Sdk.ReceivedReward += OnReceivedRewardEvent;
        Initialize();
    }

    protected override string UnitId => _units.RewardedUnitId;

    /// <summary>
    /// Sub data of the latest request, or -1 when that came through ShowRewardedAd. The service
    /// only keeps it and does not act on it.
    /// </summary>
    public int CurrentSubData => _currentAdRewardSubData;

    public bool RewardedAvailable() => Status == AdStatus.Ready;

    public bool IsBasicRewardedRequirementsMet() => Status == AdStatus.Ready;

    /// <summary>More than an hour has passed since the first play, by the server clock.</summary>
    public bool HasEnoughTimePassed(GameStats stats) => (ServerNow() - stats.FirstPlayTime).TotalHours > 1.0;

    public void RequestNewRewardedAd() => RequestNewAd();

    /// <summary>
    /// Readiness is tested first, so an unknown type is logged only while an advert is loaded. The
    /// match is case-sensitive: "retry" is accepted, "Retry" is logged and refused.
    /// </summary>
    public bool IsAdTypeAvailable(string adType)
    {
        if (Status != AdStatus.Ready) return false;
        if (AdTypes.Contains(adType)) return true;
        Log.Info(NoTypeDefinedLine + adType);
        return false;
    }

    /// <summary>
    /// Passes no cancel callback, so this caller hears back only when a reward is given.
    /// </summary>
    public void ShowRewardedAd(string adType, Action onSuccess) => ShowRewardedVideo(adType, AdRedeemType.Action, onSuccess, null, -1);

    /// <summary>
    /// Returns without running either callback when there is no profile or no loaded advert, unlike
    /// the interstitial, which calls back at once when none is loaded.
    /// </summary>
    public void ShowRewardedVideo(string adType, AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData)
    {
        _currentAdRewardType = adType ?? string.Empty;
        _currentAdRedeemType = redeemType;
        _currentAdRewardSubData = subData;
        _afterAdWatchedFullyAction = onSuccess;
        _afterAdCanceledAction = onCancel;
        if (!Profiles.GetPlayerData(out var profile)) return;
        var ready = Status == AdStatus.Ready;
        // Both records are written before the show. OnDisplayed then resets the shown one and
        // OnHidden resets the whole, so a record that is still set points to a step the mediation
        // has not reported.
        profile.LastAdEvent.ShownEvent = new AdShownEvent { Event = LastAdEvent.RewardedEvent(_currentAdRewardType, Sdk.SdkVersion, UnitId, ready) };
        profile.LastAdEvent.ClosedEvent = new AdClosedEvent { Event = LastAdEvent.RewardedEvent(_currentAdRewardType, Sdk.SdkVersion, UnitId, false) };
        if (!ready)
        {
            profile.LastAdEvent.Reset();
            return;
        }
        Screen.StopTheme();
        InProcess = true;
        Screen.OpenBlocker();
        _whenWasRewardedAdShown = DeviceNow();
        Send("RewardedStart", new JsonNode(_currentAdRewardType));
        if (!Sdk.IsInitialized) return;
        // A rewarded advert restarts the interstitial's 90-second wait too, so an interstitial
        // does not follow closely on it.
        _interstitial?.ResetInterstitialAdTime();
        _keepFriendOrder();
        Sdk.Show(AdvertFormat.Rewarded, UnitId);
    }

    /// <summary>The coins a Currency advert of the type pays: the difficulty row's advert reward for "coins", else nothing.</summary>
    public IReadOnlyList<PlayerCurrency> GetDefaultRewards(string adType)
    {
        // For the coins type and a row whose advert reward is 500, the result is one entry of 500
        // coins. Another type, a missing profile or a missing row gives an empty list, and a
        // Currency advert then deposits nothing.
        if (adType != CoinsType || !Profiles.GetPlayerData(out var profile) || _difficulty(profile.GameCache.NumberOfAttacks) is not { } row)
            return [];
        return [new PlayerCurrency(CurrencyType.Coins, row.AdCoinReward)];
    }

    public override void Dispose()
    {
        Sdk.ReceivedReward -= OnReceivedRewardEvent;
        base.Dispose();
    }

    private void OnReceivedRewardEvent(string unitId, string label, int amount)
    {
        Log.Info("On Ad Received Reward event " + label + " " + amount.ToString(CultureInfo.InvariantCulture));
        // The mediation's label and amount are only logged; what is paid follows the type and
        // redeem type stored by ShowRewardedVideo. The work is queued because this event comes on
        // the mediation's thread.
        Async.MoveToMainThread(TryGiveReward);
    }

    private void TryGiveReward()
    {
        Send("RewardDone", new JsonNode(_currentAdRewardType));
        switch (_currentAdRedeemType)
        {
            case AdRedeemType.Action:
                // Runs at the next processing of the main-thread queue.
                if (_afterAdWatchedFullyAction != null) Async.MoveToMainThread(_afterAdWatchedFullyAction);
                break;
            case AdRedeemType.Currency:
                foreach (var currency in GetDefaultRewards(_currentAdRewardType)) _currency.TryDeposit(currency, CurrencyOperationContext.AdReward());
                break;
        }
        // Emptied once the payment is made, so a repeated reward event can't queue the success
        // action twice.
        _afterAdWatchedFullyAction = null;
        CloseLoading();
    }

    protected override void OnFailedToDisplay(string unitId, int code)
    {
        Send("RewardFailedToDisplay", DisplayFailure(unitId, code, _currentAdRewardType));
        // The advert closed without playing, as a cancelled one: the screen's cancel callback ends its
        // spinner or lock (nothing else would), and no reward can follow.
        var cancel = _afterAdCanceledAction;
        _afterAdCanceledAction = null;
        _afterAdWatchedFullyAction = null;
        cancel?.Invoke();
        if (!Profiles.GetPlayerData(out var profile)) return;
        if (!profile.LastAdEvent.IsShownDefault()) profile.LastAdEvent.ResetShown();
        CloseLoading();
        RequestNewRewardedAd();
    }

    protected override void OnDisplayed()
    {
        if (!Profiles.GetPlayerData(out var profile)) return;
        if (!profile.LastAdEvent.IsShownDefault()) profile.LastAdEvent.ResetShown();
        Send("RewardedVideoStarted", new JsonNode(_currentAdRewardType));
    }

    protected override void OnClicked()
    {
        _milestone("click_rewarded");
        // The click is noted on the closed record, which has to happen before OnHidden resets it.
        if (Profiles.GetPlayerData(out var profile) && !profile.LastAdEvent.IsClosedDefault()) profile.LastAdEvent.ClosedEvent.AdClicked = true;
    }

    protected override void OnHidden()
    {
        _milestone("view_rewarded");
        if (!Profiles.GetPlayerData(out var profile)) return;
        if (!profile.LastAdEvent.IsClosedDefault()) profile.LastAdEvent.Reset();
        // Measured on the device clock from the start of the show; 31 seconds exactly is sent as
        // 00:00:31.
        var spent = DeviceNow() - _whenWasRewardedAdShown;
        Send("RewardedHidden", Obj(("adRewardType", new JsonNode(_currentAdRewardType)), ("adTimeSpent", new JsonNode(TimeSpanText(spent)))));
        // The field is emptied before the call, so a repeated event can't run the cancel callback
        // again. The success action is left in place here, so a reward event that arrives after
        // the close can still pay.
        var cancel = _afterAdCanceledAction;
        _afterAdCanceledAction = null;
        cancel?.Invoke();
        CloseLoading();
        RequestNewRewardedAd();
    }

    private void CloseLoading()
    {
        // Both the reward and the close come through here, in either order. The first finds
        // InProcess set, closes the blocker and starts the home theme; the later one only closes a
        // blocker that is still open or queued, so the theme is not started twice.
        if (InProcess)
        {
            InProcess = false;
            Screen.CloseBlocker();
            Screen.PlayHomeTheme();
        }
        else if (Screen.BlockerActiveOrQueued())
        {
            Screen.CloseBlocker();
        }
    }
}
