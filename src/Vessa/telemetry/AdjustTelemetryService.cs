using System.Globalization;
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Data;
using Vessa.Net;
using Platform;
using Wired;

namespace Vessa.Telemetry;

/// <summary>
/// Turns a few player milestones (social connection, first invite, rewarded-advert views and clicks,
/// return on day 1, 3, 7 and 14) into one-shot social-network app events. What was reached is kept in
/// the profile's milestone history, so each fires once per profile; a milestone reached while logged
/// out of the social network is still marked and is not sent later.
/// </summary>
public class AdjustTelemetryService : IGameInitializable, IAttributionMilestones
{
    public const int RaidStep = 5;

    private readonly EventQueue _eventQueue;
    private readonly IServer _server;
    private readonly SignalBus _signalBus;
    private readonly ISocialAppEvents _social;
    private readonly AdjustService _adjustService;
    private readonly IBox<PlayerData> _playerDataService;

    private readonly List<int> _village = [2, 3, 5, 10, 15, 20];
    private readonly List<int> _energy = [50, 100, 300, 400, 500, 600];
    private readonly List<int> _player = [1, 5, 10, 15, 20, 25];
    private readonly List<int> _attack = [10, 30, 50, 60];
    private readonly List<int> _raid = [10, 20, 30, 40, 50, 100, 200];
    private readonly List<int> _spin_wheel = [1, 2, 3, 5, 10, 15, 20];
    private readonly List<int> _view_rewarded = [1, 3, 5, 10, 15, 20, 40];
    private readonly List<int> _click_rewarded = [1, 3, 5, 10, 15, 20, 40];

    /// <param name="social">The social network's app events (and whether the player is logged in there).</param>
    /// <param name="playerDataService">The holder of the current profile.</param>
    public AdjustTelemetryService(EventQueue eventQueue, IServer server, SignalBus signalBus, ISocialAppEvents social, AdjustService adjustService,
        IBox<PlayerData> playerDataService)
    {
        _eventQueue = eventQueue ?? throw new ArgumentNullException(nameof(eventQueue));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _social = social ?? throw new ArgumentNullException(nameof(social));
        _adjustService = adjustService ?? throw new ArgumentNullException(nameof(adjustService));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
    }

    /// <summary>User id of the last profile seen at game initialisation.</summary>
    public string? LastUserId { get; private set; }

    /// <summary>Counts the day of play and reports the retention milestone of days 1, 3, 7 and 14.</summary>
    public virtual void GameInitialized(PlayerData playerData)
    {
        if (playerData?.GameStats == null || playerData.UserData == null || string.IsNullOrEmpty(playerData.UserData.UserId)) return;
        LastUserId = playerData.UserData.UserId;
        switch (playerData.GameStats.DayOfPlay())
        {
            case 1: Log("d1_ret"); break;
            case 3: Log("d3_ret"); break;
            case 7: Log("d7_ret"); break;
            case 14: Log("d14_ret"); break;
        }
    }

    /// <summary>Reports a possible milestone; the service decides whether it is one.</summary>
    public void Log(string eventName)
    {
        if (!TryLog(eventName, out var parameter)) return;
        UpdateHistory(eventName, 0);
        _adjustService.Log(eventName + parameter);
    }

    /// <summary>Updates the history for the event and tells whether a milestone was reached; the parameter is the long name's suffix.</summary>
    public bool TryLog(string eventName, out string parameter)
    {
        parameter = string.Empty;
        if (!TryGetHistory(out var history)) return false;
        switch (eventName)
        {
            case "FB_connect":
                return Once(ref history.FbConnect, eventName);
            case "FB_invitefriend":
                return Once(ref history.FbInvite, eventName);
            case "tree_of_life":
                return Once(ref history.TreeOfLifePlayed, eventName);
            case "view_rewarded":
                return Counted(ref history.ViewRewarded, _view_rewarded, eventName, out parameter);
            case "click_rewarded":
                return Counted(ref history.ClickRewarded, _click_rewarded, eventName, out parameter);
            case "d1_ret":
                return Retention(ref history.D1Ret, eventName, "_1", out parameter);
            case "d3_ret":
                return Retention(ref history.D3Ret, eventName, "_3", out parameter);
            case "d7_ret":
                return Retention(ref history.D7Ret, eventName, "_7", out parameter);
            case "d14_ret":
                return Retention(ref history.D14Ret, eventName, "_14", out parameter);
            case "first_purchase":
                return _playerDataService.Value?.GameStats?.TotalRegularPurchases == 1;
            default:
                return false;
        }
    }

    /// <summary>Sets one history field: counters to the amount, flags to amount &gt; 0. An amount of 0 changes nothing.</summary>
    public void UpdateHistory(string eventName, int amount)
    {
        if (amount == 0 || !TryGetHistory(out var history)) return;
        var flag = amount > 0;
        switch (eventName)
        {
            case "FB_connect": history.FbConnect = flag; break;
            case "FB_invitefriend": history.FbInvite = flag; break;
            case "tree_of_life": history.TreeOfLifePlayed = flag; break;
            case "openpush": history.OpenPushSent = flag; break;
            case "sessionsperday": history.SessionPerDaySent = flag; break;
            case "friends": history.FriendsSent = flag; break;
            case "liveops": history.LiveOpsSent = flag; break;
            case "view_rewarded": history.ViewRewarded = amount; break;
            case "click_rewarded": history.ClickRewarded = amount; break;
            case "d1_ret": history.D1Ret = amount; break;
            case "d3_ret": history.D3Ret = amount; break;
            case "d7_ret": history.D7Ret = amount; break;
            case "d14_ret": history.D14Ret = amount; break;
        }
    }

    /// <summary>An app event with no value and no parameters, only while the player is logged in to the social network.</summary>
    public void LogSimpleFBCustomEvent(string eventName)
    {
        if (_social.IsLoggedIn) _social.LogAppEvent(eventName);
    }

    private bool TryGetHistory(out AppsFlyerTelemetryHistory history)
    {
        history = _playerDataService.Value?.LocalCache?.AppsFlyerTelemetryHistory!;
        return history != null;
    }

    private bool Once(ref bool reached, string appEvent)
    {
        if (reached) return false;
        reached = true;
        LogSimpleFBCustomEvent(appEvent);
        return true;
    }

    private bool Counted(ref int count, List<int> thresholds, string eventName, out string parameter)
    {
        parameter = string.Empty;
        count = count == int.MaxValue ? count : count + 1;
        if (!thresholds.Contains(count)) return false;
        var suffix = "_" + count.ToString(CultureInfo.InvariantCulture);
        LogSimpleFBCustomEvent(eventName + suffix);
        parameter = suffix;
        return true;
    }

    private bool Retention(ref int count, string eventName, string suffix, out string parameter)
    {
        parameter = string.Empty;
        count = count == int.MaxValue ? count : count + 1;
        if (count != 2) return false;
        LogSimpleFBCustomEvent(eventName);
        parameter = suffix;
        return true;
    }
}
