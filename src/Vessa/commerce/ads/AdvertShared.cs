using System.Globalization;
using Kiln.Json;
using Kiln.Signals;
using Platform;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Kiln.Scenes;
using Vessa.UI;

namespace Vessa.Commerce;

/// <summary>Whether an advert of a format is loaded.</summary>
public enum AdStatus
{
    Check = 0,
    Ready = 1,
    Checking = 2,
}

/// <summary>The mediation's key and unit ids: machine settings, never kept in the repository.</summary>
public sealed record AdvertUnits(string SdkKey, string RewardedUnitId, string InterstitialUnitId)
{
    public const string SdkKeySetting = "ads.sdk_key";
    public const string RewardedUnitSetting = "ads.rewarded_unit_id";
    public const string InterstitialUnitSetting = "ads.interstitial_unit_id";

    public static AdvertUnits FromSettings(Kiln.App.Settings settings) => new(
        settings.GetString(SdkKeySetting), settings.GetString(RewardedUnitSetting), settings.GetString(InterstitialUnitSetting));
}

/// <summary>The touch blocker and theme music an advert takes over while it plays.</summary>
public interface IAdvertScreen
{
    void OpenBlocker();

    void CloseBlocker();

    /// <summary>The blocker is the popup shown or one queued.</summary>
    bool BlockerActiveOrQueued();

    void StopTheme();

    void PlayHomeTheme();
}

/// <summary>The advert screen through the window orchestrator and the audio controller.</summary>
public sealed class OrchestratorAdvertScreen(UiOrchestrator orchestrator, IAudioController audio) : IAdvertScreen
{
    public void OpenBlocker() => orchestrator.Open(UiPrefabType.TouchBlocker);

    public void CloseBlocker() => orchestrator.Close<Wired.TouchBlockerController>();

    public bool BlockerActiveOrQueued() => orchestrator.PopupActiveOrQueued(UiPrefabType.TouchBlocker);

    public void StopTheme() => audio.StopThemeSound();

    public void PlayHomeTheme() => audio.PlayTheme(AudioController.HomeTheme);
}

/// <summary>
/// What the rewarded and interstitial services share: the 3-second availability check that keeps
/// one advert loaded, the failure reports limited to one per 2 minutes, and the time-span text.
/// The mediation's events come from its own thread; each is handed to the main thread before it
/// touches the status, the profile or the screen, in the order the events came.
/// </summary>
public abstract class AdvertServiceBase : IDisposable
{
    public const int ERROR_CODE_NO_FILL = 204;
    public const string NoFillEvent = "admob-error-no-fill";
    public const string FetchErrorLine = "AdService :: OnFetchError : ";
    public static readonly TimeSpan RecheckAfter = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan FailureReportSpacing = TimeSpan.FromMinutes(2);

    protected readonly IAdvertSdk Sdk;
    protected readonly AsyncProcessor Async;
    protected readonly SignalBus Signals;
    protected readonly PlayerDataService Profiles;
    protected readonly IAdvertScreen Screen;
    protected readonly Func<DateTime> ServerNow;
    protected readonly Func<DateTime> DeviceNow;
    private readonly AdvertFormat _format;
    private readonly string _errorEvent;
    private DateTime _lastFailMessage = DateTime.MinValue;
    private Kiln.Time.Routine? _availability;
    private bool _subscribed;

    protected AdvertServiceBase(AdvertFormat format, string errorEvent, IAdvertSdk sdk, AsyncProcessor async, SignalBus signals,
        PlayerDataService profiles, IAdvertScreen screen, Func<DateTime>? serverNow, Func<DateTime>? deviceNow)
    {
        _format = format;
        _errorEvent = errorEvent;
        Sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        Async = async ?? throw new ArgumentNullException(nameof(async));
        Signals = signals ?? throw new ArgumentNullException(nameof(signals));
        Profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
        Screen = screen ?? throw new ArgumentNullException(nameof(screen));
        ServerNow = serverNow ?? (static () => ServerTime.Now);
        DeviceNow = deviceNow ?? (static () => DateTime.UtcNow);
    }

    protected abstract string UnitId { get; }

    public AdStatus Status { get; protected internal set; } = AdStatus.Check;

    /// <summary>An advert was started and its touch blocker is open.</summary>
    public bool InProcess { get; protected set; }

    /// <summary>Subscribes the mediation's events of this format.</summary>
    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        Sdk.LoadFailed += OnLoadFailedEvent;
        Sdk.FailedToDisplay += OnFailedToDisplayEvent;
        Sdk.Displayed += OnDisplayedEvent;
        Sdk.Clicked += OnClickedEvent;
        Sdk.Hidden += OnHiddenEvent;
    }

    public virtual void Dispose()
    {
        if (_subscribed)
        {
            _subscribed = false;
            Sdk.LoadFailed -= OnLoadFailedEvent;
            Sdk.FailedToDisplay -= OnFailedToDisplayEvent;
            Sdk.Displayed -= OnDisplayedEvent;
            Sdk.Clicked -= OnClickedEvent;
            Sdk.Hidden -= OnHiddenEvent;
        }
        if (_availability is { } running && Async.IsAlive()) Async.StopRoutine(running);
        _availability = null;
    }

    /// <summary>Starts the availability check when the mediation is started and none runs.</summary>
    protected void RequestNewAd()
    {
        if (!Sdk.IsInitialized || _availability != null || !Async.IsAlive()) return;
        _availability = Async.StartRoutine(AvailabilityCheck());
    }

    private System.Collections.IEnumerator AvailabilityCheck()
    {
        Status = AdStatus.Check;
        while (true)
        {
            if (Status == AdStatus.Ready) break;
            if (Status == AdStatus.Checking)
                yield return Kiln.Time.Wait.Realtime((float)RecheckAfter.TotalSeconds);
            if (Sdk.IsReady(_format, UnitId))
            {
                Status = AdStatus.Ready;
                break;
            }
            Status = AdStatus.Checking;
            Sdk.Load(_format, UnitId);
        }
        _availability = null;
    }

    protected void Send(string key, JsonNode? data = null) => Signals.Fire(new LogTelemetrySignal(key, data));

    private void OnLoadFailedEvent(AdvertFormat format, string unitId, int code)
    {
        if (format == _format) Async.MoveToMainThread(() => OnLoadFailed(code));
    }

    private void OnFailedToDisplayEvent(AdvertFormat format, string unitId, int code)
    {
        if (format == _format) Async.MoveToMainThread(() => OnFailedToDisplay(unitId, code));
    }

    private void OnDisplayedEvent(AdvertFormat format, string unitId)
    {
        if (format == _format) Async.MoveToMainThread(OnDisplayed);
    }

    private void OnClickedEvent(AdvertFormat format, string unitId)
    {
        if (format == _format) Async.MoveToMainThread(OnClicked);
    }

    private void OnHiddenEvent(AdvertFormat format, string unitId)
    {
        if (format == _format) Async.MoveToMainThread(OnHidden);
    }

    private void OnLoadFailed(int code)
    {
        Status = AdStatus.Check;
        var now = ServerNow();
        if (now < _lastFailMessage) return;
        _lastFailMessage = now + FailureReportSpacing;
        if (code == ERROR_CODE_NO_FILL)
        {
            if (!Profiles.GetPlayerData(out var profile)) return;
            profile.LastAdEvent.Reset();
            Send(NoFillEvent);
        }
        else
        {
            Send(_errorEvent, new JsonNode(code.ToString(CultureInfo.InvariantCulture)));
        }
        InProcess = false;
        Kiln.Diagnostics.Log.Info(FetchErrorLine + code.ToString(CultureInfo.InvariantCulture));
    }

    protected abstract void OnFailedToDisplay(string unitId, int code);

    protected abstract void OnDisplayed();

    protected abstract void OnClicked();

    protected abstract void OnHidden();

    protected static JsonNode Obj(params (string Key, JsonNode Value)[] fields) => JsonNode.NewObject(fields);

    protected static JsonNode DisplayFailure(string unitId, int code, string rewardType) =>
        Obj(("adUnitId", new JsonNode(unitId)), ("errorCode", new JsonNode(code)), ("rewardType", new JsonNode(rewardType)));

    /// <summary>A time span as [d.]hh:mm:ss[.fffffff]: days only when non-zero, the fraction only when non-zero.</summary>
    public static string TimeSpanText(TimeSpan span) => span.ToString("c", CultureInfo.InvariantCulture);
}
