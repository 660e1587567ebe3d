/*
 * Input from the panel travels one way: the bound window's dispatcher calls Handle, which picks a
 * case by event name and changes the profile, a service or the shared view state, and Push hands
 * that state to the window. OnOpen fills the help texts, and OnUpdate refreshes the live lists and
 * pushes again, so a case that only edits the state shows up at the next update. The wipe runs
 * across several calls, with its stage kept in one field: AskToWipe, StartWipe, then
 * OnRequestCompleted for the two server replies in turn. It ends in DeleteLocalData, or in Stop
 * when a delete fails.
 */
using System.Globalization;
using System.Text;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Runtime;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using Kiln.Scenes;
using Vessa.Attack.Arenas;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.App;

/// <summary>
/// The developer panel over the running game: it writes currencies and progress straight into the
/// profile, resets the tutorial and upgrades, brakes requests, copies the player id and wipes the
/// player's data on the servers and the device. It works only in a development build (the build's
/// own flavour or the program's explicit option, never data): otherwise it refuses to open and its
/// handlers do nothing. The wipe asks to be confirmed, and deletes nothing on the device unless both
/// server deletes answered with success.
/// </summary>
public class DebugController : WiredController<DebugWindow.ViewData>, IRequestCompletedHandler<BasicResponse>, IRequestErrorHandler<BasicResponse>
{
    /// <summary>
    /// The pages are currencies (0), activation (1), miscellaneous (2) and notifications (3). The
    /// count only limits the index, so a further page also needs its own Disabled line in
    /// ChangePage.
    /// </summary>
    public const int PageCount = 4;
    public const string SendPushEvent = "SEND_PUSH";
    public const string ClearDataEvent = "CLEAR_DATA";
    public const string ConfirmClearEvent = "CONFIRM_CLEAR_DATA";
    public const string PrevPageEvent = "PREV_PAGE";
    public const string NextPageEvent = "NEXT_PAGE";
    public const string SocialFailGraphEvent = "SOCIAL_FAIL_GRAPH";
    public const string SocialFriendsDelayEvent = "SOCIAL_FRIENDS_DELAY";
    public const string ReceiveLinkEvent = "RECEIVE_LINK";
    public const string SocialLogInErrorEvent = "SOCIAL_LOGIN_ERROR";
    /// <summary>
    /// It must not be empty: the log-in switch counts as on while its error text has a length above
    /// zero.
    /// </summary>
    public const string SocialLogInErrorText = "The log-in was refused (debug switch)";
    public const string MissionRedrawNote = "(but widget will not be redrawn, you will have to switch screens)";

    [Inject] private PlayerDataService _profiles = null!;
    [Inject] private SignalBus _signal = null!;
    [Inject] private AppInfo _appInfo = null!;
    [Inject] private IServer _server = null!;
    [Inject] private DataLoader _dataLoader = null!;
    [Inject] private AppPaths _paths = null!;
    [Inject] private Settings _settings = null!;
    [Inject] private Engine _engine = null!;
    [Inject] private SystemInfo _systemInfo = null!;
#pragma warning disable CS0649 // set by injection when the configuration service is bound
    /// <summary>
    /// The optional services stay null when nothing is bound for them, so each use below tests for
    /// null or matches on the type first.
    /// </summary>
    [Inject(Optional = true)] private GameConfigService? _config;
    [Inject(Optional = true)] private Platform.IAdvertSdk? _adverts;
    [Inject(Optional = true)] private Vessa.Commerce.AdInterstitialService? _interstitial;

    public const string ShowInterstitialEvent = "SHOW_INTERSTITIAL";
    public const string BuyCoinPackEvent = "BUY_COIN_PACK";
    [Inject(Optional = true)] private CommerceService? _commerce;
    [Inject(Optional = true)] private Platform.ISocialNetwork? _social;
    [Inject(Optional = true)] private Utils.ShareHandler? _share;
    [Inject(Optional = true)] private Platform.DesktopDynamicLinks? _links;
    [Inject(Optional = true)] private Vessa.Attack.AttackController? _attack;
    [Inject(Optional = true)] private Platform.INotificationManager? _notifications;
    [Inject(Optional = true)] private Vessa.Navigation.Tutorial? _tutorial;
    [Inject(Optional = true)] private Vessa.Attack.ArmoryController? _armory;
    [Inject(Optional = true)] private qmx.core.resources.AssetBundleLoader? _bundles;
    [Inject(Optional = true)] private qmx.core.resources.WebResourceLoader? _web;
#pragma warning restore CS0649

    /// <summary>
    /// The one view state of the panel, edited in place by the handlers and kept across page
    /// changes. Initial is static because a field initialiser runs before injection and cannot use
    /// the instance.
    /// </summary>
    private DebugWindow.ViewData _state = Initial();
    /// <summary>
    /// Stays within 0..PageCount - 1 through the clamp in ChangePage. It starts at 0, which agrees
    /// with Initial, where the other three pages are marked Disabled.
    /// </summary>
    private int _pageIndex;
    private bool _waitingForLoad;
    /// <summary>
    /// Moves None, Confirming, ChatHistory, Profile and back to None. Stop returns it to None from
    /// either server stage, and CancelWipe from Confirming.
    /// </summary>
    private WipeStage _wipe;
    private IDisposable? _connected;

    /// <summary>
    /// ChatHistory and Profile name the server delete whose reply is awaited. A reply counts only
    /// when it matches the current stage.
    /// </summary>
    private enum WipeStage { None, Confirming, ChatHistory, Profile }

    public override UiPrefabType PrefabType => UiPrefabType.Debug;

    public DebugWindow.ViewData State => _state;

    public int PageIndex => _pageIndex;

    /// <summary>Cleared when the connection with the server is made.</summary>
    public bool WaitingForLoad => _waitingForLoad;

    /// <summary>True while the wipe waits for the second press that confirms it.</summary>
    public bool WipeAwaitingConfirmation => _wipe == WipeStage.Confirming;

    /// <summary>What the last wipe ended in, for whoever watches ("local data deleted", or why it stopped).</summary>
    public string? WipeOutcome { get; private set; }

    private bool Allowed => _appInfo.IsDevelopmentBuild;

    public override void Open(object? parameters)
    {
        // Returning before the base call is what keeps the window from being opened at all.
        if (!Allowed)
        {
            Log.Warning("DebugController.Open :: not a development build, the panel stays closed");
            return;
        }
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        // The null-coalescing assignment keeps a single subscription even if a window is bound
        // more than once.
        _connected ??= _signal.Subscribe<ConnectionWithServerSignal>(_ => _waitingForLoad = false);
        Window!.EventDispatcher.AddListener(args => Handle(args.EventSubtype, args.Data));
    }

    public override void OnOpen()
    {
        // The help texts are built here from the configuration and not in OnUpdate, so a
        // configuration that arrives while the panel is open shows only after the next opening.
        _state.CurrencyData.ExperienceHelpText = ExperiencePrintout();
        _state.CurrencyData.MissionHelpText = MissionPrintout();
        Push();
    }

    public override void OnUpdate()
    {
        // The text holds countdowns in seconds, so it is rebuilt at every update, but only while
        // its page is the one shown.
        if (_pageIndex == 3) _state.NotificationsData.ListText = NotificationsPrintout();
        // The open download list follows its requests' progress.
        if (_state.MiscData.ShowResources) _state.MiscData.AssetBundleLoadingElements = DownloadRows();
        Push();
    }

    /// <summary>One event of the panel's views; the names are the views' own.</summary>
    public void Handle(string? eventName, object? payload)
    {
        // The build is tested again because this method is public and can be reached without Open
        // having let the panel through.
        if (!Allowed || eventName == null) return;
        // A name without a case, or one whose guard fails, changes nothing and logs nothing.
        switch (eventName)
        {
            // Only coins accept the 64-bit range. The other numbers pass false, so WithNumber has
            // already refused what an int cast would cut: 3000000000 is stored as coins but
            // ignored as bullets.
            case "COINS_CHANGED": WithNumber(payload, true, (p, v) => p.Currencies.Coins = v); break;
            case "BULLETS_CHANGED": WithNumber(payload, false, (p, v) => p.Currencies.Bullets = (int)v); break;
            case "STARS_CHANGED": WithNumber(payload, false, (p, v) => p.Currencies.Stars = (int)v); break;
            case "EXPERIENCE_CHANGED": WithNumber(payload, false, (p, v) => p.Currencies.Experience = v); break;
            case "MISSION_ID_CHANGED":
                WithNumber(payload, false, (p, v) =>
                {
                    p.GameCache.MissionId = (int)v;
                    Log.Info("MissionId changed " + MissionRedrawNote);
                });
                break;
            case "MISSION_PROGRESS_CHANGED":
                WithNumber(payload, false, (p, v) =>
                {
                    p.GameCache.MissionProgress = (int)v;
                    Log.Info("Mission progress changed " + MissionRedrawNote);
                });
                break;
            case "ARENA_LEVEL_CHANGED": WithNumber(payload, false, (p, v) => SetArenaLevel(p, (int)v)); break;
            case DebugCurrencyView.ResetUnlimitedEvent:
                if (!_profiles.GetPlayerData(out var unlimited)) return;
                unlimited.Currencies.UnlimitedAttackExpire = 0;
                Log.Info("UnlimitedAttackExpire=0");
                break;
            case ClearDataEvent: AskToWipe(); break;
            case ConfirmClearEvent: StartWipe(); break;
            case "RESET_TUTORIAL": ResetTutorial(); break;
            case "RESET_UPGRADES": ResetUpgrades(); break;
            case "TOGGLE_RESOURCES":
                _state.MiscData.ShowResources = !_state.MiscData.ShowResources;
                // The rows are built at once so that the list is already filled when the state is
                // next pushed; OnUpdate then keeps them fresh.
                if (_state.MiscData.ShowResources) _state.MiscData.AssetBundleLoadingElements = DownloadRows();
                break;
            case "INVITE_FRIENDS":
                Log.Info("DEBUG :: OnInviteClicked");
                _share?.InviteTroughFirebase();
                break;
            case "SHOW_MEDIATION":
                if (_adverts != null) _adverts.ShowMediationDebugger();
                else Log.Info("MaxSdk not initialized...");
                break;
            case ShowInterstitialEvent: _interstitial?.ShowInterstitialVideo(null); break;
            case BuyCoinPackEvent: BuyCoinPack(); break;
            case "BRAKE REQUESTS":
                // The brake is reached through the concrete Server, so with another implementation
                // of the interface the button has no effect. Each press flips it.
                if (_server is Server server) server.Brake = !server.Brake;
                break;
            case "COPY_MP_ID":
                // The device's player id, the one every request carries; empty before the device identity is read.
                if (PUID.Instance.GetPUID() is { Length: > 0 } id) _engine.Events.CurrentInput.ClipboardText = id;
                break;
            case "SET_NUM_ATTACKS":
                // This number comes inside the input button's view data, not as a plain string as
                // in WithNumber. The profile is asked for only once the text has parsed, and
                // either failure leaves the attack count alone.
                if (payload is DebugInputButtonView.ViewData attacks && int.TryParse(attacks.Count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
                    && _profiles.GetPlayerData(out var attacker))
                {
                    attacker.GameCache.NumberOfAttacks = count;
                    Log.Info($"SET playerData.GameCache.NumberOfAttacks = {count};");
                }
                break;
            // The guard needs both a desktop social network and a number of zero or more. Zero
            // passes, as only null fails the pattern, so entering 0 takes back failures that are
            // still pending.
            case SocialFailGraphEvent when Switches() is { } fail && Number(payload) is { } calls:
                fail.FailNextGraphCalls = calls;
                Log.Info($"DEBUG :: the next {fail.FailNextGraphCalls} Graph calls fail");
                break;
            case SocialFriendsDelayEvent when Switches() is { } late && Number(payload) is { } seconds:
                // Number has already refused negatives, so the upper limit is the one that bites:
                // 900 becomes 600 seconds.
                late.FriendsReplyDelay = TimeSpan.FromSeconds(Math.Clamp(seconds, 0, 600));
                Log.Info($"DEBUG :: the friends reply comes {late.FriendsReplyDelay.TotalSeconds} s late");
                break;
            case ReceiveLinkEvent when _links != null && payload is DebugInputButtonView.ViewData { Count: { Length: > 0 } link }:
                _links.Receive(link.Trim());
                break;
            case SocialLogInErrorEvent when Switches() is { } refuse:
                // A toggle without a flag of its own: a non-empty error text means log-ins are
                // refused, so a press clears the text if there is one and sets it otherwise.
                refuse.LogInError = refuse.LogInError.Length > 0 ? string.Empty : SocialLogInErrorText;
                Log.Info(refuse.LogInError.Length > 0 ? "DEBUG :: log-ins are refused" : "DEBUG :: log-ins are answered again");
                break;
            // Despite the event's name, the number goes to the attack's debug speed. DebugAttack
            // is switched on with it, and nothing in this class switches it off again.
            case "SET_UNITS":
                if (_attack != null && TryDebugNumber(payload, out var speed))
                {
                    _attack.DebugAttack = true;
                    _attack.DebugSpeed = speed;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "SET_attackController.DebugSpeed = {0}", speed));
                }
                break;
            // The number goes to the attack's debug tightness. It shares the DebugAttack flag with
            // the speed, so setting either one turns on debugging for both.
            case "SET_NEXT_SPIN":
                if (_attack != null && TryDebugNumber(payload, out var tightness))
                {
                    _attack.DebugAttack = true;
                    _attack.DebugTightness = tightness;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "SET _attackController.DebugTightness = {0};", tightness));
                }
                break;
            case SendPushEvent when _notifications is Platform.SimulatedNotifications simulated:
                // The typed text becomes the push's event type; an empty field falls back to the
                // receiver's KeyEvent constant. The type travels in the data dictionary under
                // KeyEventType, while the message text only displays it.
                var eventType = payload is DebugInputButtonView.ViewData { Count: { Length: > 0 } typed } ? typed.Trim() : Vessa.Commerce.Notifications.NotificationReceiver.KeyEvent;
                simulated.Deliver("Vessa Fight", "Push " + eventType, new Dictionary<string, string> { [Vessa.Commerce.Notifications.NotificationReceiver.KeyEventType] = eventType });
                Log.Info("DEBUG :: push delivered with event_type " + eventType);
                break;
            case PrevPageEvent: ChangePage(-1); break;
            case NextPageEvent: ChangePage(+1); break;
        }
    }

    /// <summary>Buys the first coin pack of the shop's rows through the store, as a shop tap would.</summary>
    private void BuyCoinPack()
    {
        var targets = new List<CommerceTarget>();
        // The order of the tests matters: the list is filled by GetShopTargets, so its count means
        // something only after that call has succeeded. An empty list must stop here because the
        // first entry is read below.
        if (_commerce == null || !_commerce.GetShopTargets(ProductType.CoinPack, targets) || targets.Count == 0)
        {
            Log.Info("DEBUG :: no coin pack to buy");
            return;
        }
        if (!_commerce.TryPurchase(new CommerceActionContext(targets[0], CurrencyOperationContext.Shop()))) Log.Info("DEBUG :: the coin pack has no store product");
    }

    /// <summary>
    /// Null when no social network is bound or when it is not the desktop one; the social cases are
    /// then skipped by their guards.
    /// </summary>
    private Platform.SocialNetworkSwitches? Switches() => (_social as Platform.DesktopSocialNetwork)?.Switches;

    /// <summary>
    /// Null stands for a payload of another type, text that does not parse, or a negative number.
    /// So " 3 " gives 3, "0" gives 0 and "-1" gives null.
    /// </summary>
    private static int? Number(object? payload) =>
        payload is DebugInputButtonView.ViewData input && int.TryParse(input.Count?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : null;

    /// <summary>A finite decimal number from an input button's count; "NaN" and infinities would leave the swing without a needle.</summary>
    private static bool TryDebugNumber(object? payload, out float value)
    {
        // The chain below can stop before TryParse writes the out value, so it needs a value
        // first. Parsing uses the invariant culture: "0.5" is read on every device, and "0,5" is
        // refused.
        value = 0f;
        return payload is DebugInputButtonView.ViewData input && input.Count is { } text
            && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>Writes a plain number (64-bit when <paramref name="wide"/>, else 32-bit) from the payload's text into the profile; anything unparsable changes nothing.</summary>
    private void WithNumber(object? payload, bool wide, Action<PlayerData, long> write)
    {
        // All the checks come before the write, so the profile is either changed once or not at
        // all. The payload must be a plain string here, and a leading minus sign is accepted.
        if (payload is not string text || !long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
        if (!wide && value is < int.MinValue or > int.MaxValue) return;
        if (!_profiles.GetPlayerData(out var profile)) return;
        write(profile, value);
    }

    private void SetArenaLevel(PlayerData profile, int level)
    {
        // Without a loaded game configuration the level stays as it was and no signal is fired.
        if (_config == null || !_config.GetGameConfig(out _)) return;
        // Zero and anything below it mean a full reset: -3 is stored as level 0 and the seen
        // weapons are forgotten, while 5 is stored as 5 and keeps them.
        var cleared = level <= 0;
        profile.GameCache.Level = cleared ? 0 : level;
        if (cleared) profile.GameCache.SeenWeapons.Clear();
        Log.Info($"Arena Level: {profile.GameCache.Level} {(cleared ? "| SeenWeapons Cleared" : string.Empty)}");
        // Fired last, so that a subscriber reading the profile finds the new level already there.
        _signal.Fire(new ArenaCompletedSignal());
    }

    private void ResetTutorial()
    {
        if (!_profiles.GetPlayerData(out var profile)) return;
        profile.Tutorial.Completed = false;
        profile.Tutorial.TaskId = 0;
        profile.Tutorial.StepId = 0;
        profile.GameStats.TotalAttacks = 0;
        profile.GameCache.NumberOfAttacks = 0;
        profile.GameCache.UniqueTutorialsDone.Clear();
        // Called after the fields are cleared so that the tutorial picks up task 0, step 0. If no
        // tutorial is bound, the profile is reset all the same.
        _tutorial?.SetCurrentTaskStep();
    }

    private void ResetUpgrades()
    {
        // The empty list is ruled out first because entry 0 is written below. The armory rebuilds
        // its view data only after that write, so it shows the new level.
        if (!_profiles.GetPlayerData(out var profile) || profile.GameCache.UpgradeTypeBought.Count == 0) return;
        profile.GameCache.UpgradeTypeBought[0].Level = 0;
        _armory?.SetViewDatas();
    }

    /// <summary>One row per request of the bundle loader, then of the web loader, sorted on 1 − the raw status (errors and ready ones first).</summary>
    public List<DebugDownloadRow> DownloadRows()
    {
        var rows = new List<DebugDownloadRow>();
        // The row keeps the status both as text for display and as a number for sorting; a missing
        // address becomes an empty string.
        static DebugDownloadRow Row(string? uri, float progress, qmx.core.resources.LoadingStatus status) =>
            new(uri ?? string.Empty, progress.ToString(CultureInfo.InvariantCulture), status.ToString(), (int)status);
        if (_bundles != null) foreach (var request in _bundles.Requests.Items()) rows.Add(Row(request.Uri, request.Progress, request.Status));
        if (_web != null) foreach (var request in _web.Requests.Items()) rows.Add(Row(request.Uri, request.Progress, request.Status));
        // Raw status 0 gives the key 1 and raw status 3 gives -2. The 1L makes the subtraction
        // 64-bit, so no int status can overflow it.
        rows.SmartSort(static (DebugDownloadRow row) => 1L - row.RawStatus);
        return rows;
    }

    private void ChangePage(int by)
    {
        // The ends do not wrap: going back from page 0 stays on 0, and going forward from page 3
        // gives 4, which is clamped to 3.
        _pageIndex = Math.Clamp(_pageIndex + by, 0, PageCount - 1);
        // These four lines leave exactly one page enabled, the one whose number equals the index.
        _state.CurrencyData.Disabled = _pageIndex != 0;
        _state.ActivateData.Disabled = _pageIndex != 1;
        _state.MiscData.Disabled = _pageIndex != 2;
        _state.NotificationsData.Disabled = _pageIndex != 3;
        Push();
    }

    private void Push()
    {
        // Callers need not check the window themselves: the pattern fails on null, and IsAlive
        // turns away a component that has been destroyed. The state is kept either way for a later
        // push.
        if (Window is Component window && window.IsAlive()) Window.SetState(_state);
    }

    /// <summary>The first press only asks; the wipe starts on the confirming press.</summary>
    private void AskToWipe()
    {
        // A press while a wipe is confirming or running is ignored; otherwise it would throw a
        // running wipe back to Confirming and its server reply would no longer match.
        if (_wipe != WipeStage.None) return;
        _wipe = WipeStage.Confirming;
        Log.Info("DebugController :: press CONFIRM to delete this player's data on the servers and this device");
    }

    /// <summary>Cancels a wipe that was asked for and not yet confirmed.</summary>
    public void CancelWipe()
    {
        // Works only until the confirming press. Once the first delete has been sent, the wipe
        // runs on to its success or failure.
        if (_wipe == WipeStage.Confirming) _wipe = WipeStage.None;
    }

    private void StartWipe()
    {
        // This demands the asking press first and also swallows a repeated confirmation: after the
        // first one the stage is ChatHistory, so only one request goes out.
        if (_wipe != WipeStage.Confirming) return;
        Log.Info("Clearing: " + _systemInfo.InstallationId);
        // The loader's syncs are switched off before the first delete, so the profile is not saved
        // back while it is being erased. Stop switches them on again; after a successful wipe they
        // stay off until the game quits.
        _dataLoader.SyncOnNextPause = false;
        _dataLoader.SyncOnNextResume = false;
        _dataLoader.SyncPeriodically = false;
        // The stage is set before sending, so a reply that came back during the call would already
        // find it.
        _wipe = WipeStage.ChatHistory;
        _server.Send(Api.DeleteChatHistory, new DownloadObjectRequest<BasicResponse>(new BasicResponse.Serializer(), this, this), true);
    }

    public void OnRequestCompleted(RequestAddress address, BasicResponse result)
    {
        // The result may be null; the message then becomes empty, and the success tests below
        // treat null as a failure.
        var message = result?.Message ?? string.Empty;
        // Both stage and address must match, so a late reply from a wipe that was stopped is
        // ignored while no wipe is waiting for it.
        if (_wipe == WipeStage.ChatHistory && address.Equals(Api.DeleteChatHistory))
        {
            if (result is not { Success: true })
            {
                Stop("CHAT HISTORY DELETE FAILED :: " + message);
                return;
            }
            Log.Info("CHAT HISTORY DELETE SUCCESS :: " + message);
            // The profile delete is sent only after the chat history delete has succeeded, with
            // the stage again moved on before the request.
            _wipe = WipeStage.Profile;
            _server.Send(Api.ClearData, new DownloadObjectRequest<BasicResponse>(new BasicResponse.Serializer(), this, this), true);
            return;
        }
        if (_wipe == WipeStage.Profile && address.Equals(Api.ClearData))
        {
            if (result is not { Success: true })
            {
                Stop("CLEAR DATA FAILED :: " + message);
                return;
            }
            Log.Info("CLEAR DATA SUCCESS :: " + message);
            // The only path to the local delete: both server replies have reported success by now.
            DeleteLocalData();
        }
    }

    /// <summary>
    /// An error that arrives while no delete is awaited is ignored, as the wipe has then already
    /// ended or has not begun.
    /// </summary>
    public void OnRequestError(RequestAddress address, ServerRequest<BasicResponse> request, long errorCode, string errorMessage)
    {
        // A delete that ended without a readable reply proves nothing: the device keeps everything.
        if (_wipe is WipeStage.ChatHistory or WipeStage.Profile) Stop($"WIPE STOPPED :: {address} failed without a usable reply ({errorCode} {errorMessage})");
    }

    private void Stop(string reason)
    {
        Log.Error(reason);
        WipeOutcome = reason;
        // Back at None, a new wipe can be asked for, and it starts from the beginning: after a
        // failed profile delete the chat history delete is sent again too.
        _wipe = WipeStage.None;
        // The game goes on as before, so its saves go on too.
        _dataLoader.SyncOnNextPause = true;
        _dataLoader.SyncOnNextResume = true;
        _dataLoader.SyncPeriodically = true;
    }

    /// <summary>Only the data folder (with the bundle cache and the stored settings in it), the cache folder and the settings: nothing outside them.</summary>
    private void DeleteLocalData()
    {
        _wipe = WipeStage.None;
        // A chat history still being written would come back after the delete.
        _dataLoader.FlushLocalSaves();
        _settings.DeleteAll();
        // Each call returns how many entries it could not delete. Both operands of the sum are
        // evaluated, so trouble in the data folder does not keep the cache folder from being
        // emptied.
        var failed = LocalDataWipe.DeleteContents(_paths.PersistentDataPath) + LocalDataWipe.DeleteContents(_paths.CachePath);
        WipeOutcome = failed == 0 ? "local data deleted" : $"local data deleted but {failed} entries stayed";
        Log.Info("DebugController :: " + WipeOutcome);
        // Quitting comes last, after the outcome is stored and logged. The profile is still in
        // memory, so playing on could save it to the device again.
        _engine.Application.Quit();
    }

    /// <summary>The plug-in's schedule in id order, then how many notifications wait in the tray.</summary>
    public string NotificationsPrintout()
    {
        // Only the simulated plug-in is asked for its schedule; a missing one and any other kind
        // both give this fixed text.
        if (_notifications is not Platform.SimulatedNotifications simulated) return "no notification plug-in";
        var scheduled = simulated.Scheduled();
        // Taken once, so the rows all count down from the same moment.
        var now = DateTimeOffset.UtcNow;
        var text = new StringBuilder(scheduled.Count == 0 ? "No notifications scheduled" : "Scheduled notifications:");
        foreach (var n in scheduled)
        {
            // Rounded to whole seconds and never negative: 2.6 seconds left prints 3, and a
            // notification 4 seconds overdue prints 0. The repeat interval below is cut, not
            // rounded.
            var seconds = Math.Max(0, (long)Math.Round((n.Due - now).TotalSeconds));
            text.Append(CultureInfo.InvariantCulture, $"\n#{n.Id} {n.Title} in {seconds} s");
            if (n.Repeating) text.Append(CultureInfo.InvariantCulture, $", every {(long)n.Interval.TotalSeconds} s");
        }
        text.Append(CultureInfo.InvariantCulture, $"\nIn the tray: {simulated.Tray().Count}");
        return text.ToString();
    }

    private string ExperiencePrintout()
    {
        if (_config == null || !_config.GetNeededExperienceForLevel(out var levels)) return string.Empty;
        var text = new StringBuilder("level:xp\n");
        // The limit is inclusive, so a long table prints levels 0 to 100, 101 entries, and a
        // shorter one ends at its own count.
        for (var i = 0; i < levels.Count && i <= 100; i++) text.Append(CultureInfo.InvariantCulture, $"{i}:{levels[i]}  ");
        return text.ToString();
    }

    /// <summary>"id:task:num" and, for each mission id up to 100, its objective and amount.</summary>
    public string MissionPrintout()
    {
        var text = new StringBuilder("id:task:num\n");
        if (_config == null || !_config.GetMaxMissionId(out var max)) return text.ToString();
        // The highest id is included: a maximum of 3 visits 0, 1, 2 and 3. Ids without mission
        // data are left out, and a maximum of 250 stops at 100 and adds the "[..]" mark.
        for (var id = 0; id <= Math.Min(max, 100); id++)
        {
            if (_config.GetMissionData(id, out var mission)) text.Append(CultureInfo.InvariantCulture, $"{id}:{mission.ObjectiveType}:{mission.ObjectiveAmount}  ");
        }
        if (max > 100) text.Append("\n[..]");
        return text.ToString();
    }

    /// <summary>
    /// The event names given to the views here must match the cases in Handle letter for letter,
    /// including the space in "BRAKE REQUESTS". A name changed on one side only makes its control
    /// do nothing.
    /// </summary>
    private static DebugWindow.ViewData Initial()
    {
        static DebugInputView.ViewData Input(string name) => new() { EventName = name, Count = string.Empty };
        static DebugInputButtonView.ViewData InputButton(string name) => new() { EventName = name, Count = string.Empty };
        static SimpleUiButton.ViewData Button(string name) => new(name, false);
        return new DebugWindow.ViewData
        {
            CurrencyData = new DebugCurrencyView.ViewData
            {
                CoinData = Input("COINS_CHANGED"), BulletsData = Input("BULLETS_CHANGED"), ExperienceData = Input("EXPERIENCE_CHANGED"),
                StarsData = Input("STARS_CHANGED"), MissionIdData = Input("MISSION_ID_CHANGED"), MissionProgressData = Input("MISSION_PROGRESS_CHANGED"),
                ArenaLevelData = Input("ARENA_LEVEL_CHANGED"), ExperienceHelpText = string.Empty, MissionHelpText = string.Empty,
            },
            ActivateData = new DebugActivateView.ViewData
            {
                Disabled = true,
                ClearData = Button(ClearDataEvent), ResetTutorialData = Button("RESET_TUTORIAL"), ResetUpgradesData = Button("RESET_UPGRADES"),
                EventData = new DebugEventView.ViewData { EventName = "EVENT_START", Minutes = "", Type = "", Stage = "" },
                VillageData = InputButton("SET_VILLAGE"), NumAttacksData = InputButton("SET_NUM_ATTACKS"), UnitData = InputButton("SET_UNITS"),
                NextSpinData = InputButton("SET_NEXT_SPIN"), TotalSpinsData = InputButton("SET_TOTAL_SPINS"),
                ShieldData = new DebugToggleNInputView.ViewData { EventName = "SET_SHIELD", Count = "" },
                DailySpinData = new DebugToggleNInputView.ViewData { EventName = "SET_DAILY", Count = "" },
                UnlockPuzzleData = Button("SET_PUZZLES"), UnlockPuzzleNPiecesData = Button("SET_PUZZLES_N_PIECES"),
                ForceRevenge = InputButton("SET_REVENGE_FOR_USER"),
            },
            NotificationsData = new DebugNotificationsView.ViewData { Disabled = true, ListText = string.Empty, PushData = InputButton(SendPushEvent) },
            MiscData = new DebugMiscView.ViewData
            {
                Disabled = true,
                ToggleResourceData = Button("TOGGLE_RESOURCES"), ToggleBadgesData = Button("TOGGLE_BADGES"), UnconsumeGiftsData = Button("UNCONSUME_GIFTS"),
                RefreshOppData = Button("REFRESH_OPP"), ShowOutOfSpinsData = Button("SHOW_OUT_OF_SPINS"), InviteData = Button("INVITE_FRIENDS"),
                ShowMediationData = Button("SHOW_MEDIATION"), ShowInterstitialData = Button(ShowInterstitialEvent), BuyCoinPackData = Button(BuyCoinPackEvent), BrakeRequestsData = Button("BRAKE REQUESTS"), CopyMpIDData = Button("COPY_MP_ID"),
                AssetBundleLoadingElements = [], OldReelSoundData = new DebugToggleView.ViewData { EventName = "OLD_REEL_SOUND" },
                SocialFailGraphData = InputButton(SocialFailGraphEvent), SocialFriendsDelayData = InputButton(SocialFriendsDelayEvent),
                SocialLogInErrorData = Button(SocialLogInErrorEvent), ReceiveLinkData = InputButton(ReceiveLinkEvent),
            },
            PrevPageData = Button(PrevPageEvent),
            NextPageData = Button(NextPageEvent),
        };
    }
}
