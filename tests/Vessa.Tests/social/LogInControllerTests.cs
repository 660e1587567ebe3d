/*
 * Walks the log-in popup through success, refusal and automatic log-in, checking what the player
 * sees and what the rest of the game is told. The constructor hands Bind to the popup rig, which
 * fills one container with the provider, loader and controller, all sharing one profile box, one
 * signal bus and one scripted server. A test opens the window, then presses the button or fires a
 * connection signal. The network double answers inside the call, while server requests stay open
 * until AnswerTheFlow completes them. Game start-up calls and the "in game" signal land in one
 * journal, so their order can be compared exactly.
 */
using Kiln.App;
using Kiln.UI;
using Platform;
using qmx.core.persistance;
using qmx.core.saveio;
using qmx.core.ui;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using Vessa.Social;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;
using static Vessa.Social.FriendsService;

namespace Vessa.Tests.Social;

/// <summary>
/// The log-in window from its template, opened by the orchestrator, over the real log-in provider,
/// friends service and load cycle on a scripted server, with a social network that answers as told.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class LogInControllerTests : IDisposable
{
    private sealed class Network : ISocialNetwork
    {
        public bool IsInitialized { get; private set; }
        public bool IsLoggedIn { get; set; }
        public string UserId => IsLoggedIn ? "100001" : "";
        /// <summary>
        /// With no error text and no cancel flag this default counts as a success, so a test sets
        /// Answer only when it wants a refusal.
        /// </summary>
        public SocialLogInResult Answer { get; set; } = new("", false);
        public int Dialogs { get; private set; }

        public void Initialize(Action done) { IsInitialized = true; done(); }
        public void ActivateApp() { }

        /// <summary>
        /// The dialog is counted before the answer is known, so refused attempts count too.
        /// IsLoggedIn is set ahead of the callback, so code run by the callback already reads the
        /// right UserId.
        /// </summary>
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done)
        {
            Dialogs++;
            IsLoggedIn = Answer.Succeeded;
            done(Answer);
        }

        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() => IsLoggedIn = false;
        /// <summary>
        /// Queries are told apart by prefix alone: "/me/friends" gets an empty friend list, and
        /// anything else gets the player's own record, whose id matches UserId.
        /// </summary>
        public void GraphRequest(string query, Action<SocialGraphResult> done) => done(new SocialGraphResult("", query.StartsWith("/me/friends")
            ? new Dictionary<string, object?> { ["data"] = new List<object?>() }
            : new Dictionary<string, object?> { ["id"] = "100001", ["first_name"] = "Tamsin", ["last_name"] = "Okafor", ["email"] = "tamsin@example.test" }));
    }

    private sealed class Progress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => 1;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    /// <summary>A game-initializable that writes its call into the rig's journal.</summary>
    private sealed class Starter(List<string> journal, string name) : IGameInitializable
    {
        /// <summary>
        /// The entry holds the social id as it stands at the moment of the call, so
        /// "initialized:first:100001" also shows that the id was in the profile before start-up
        /// ran.
        /// </summary>
        public void GameInitialized(PlayerData playerData) => journal.Add("initialized:" + name + ":" + playerData.UserData.FbId);
    }

    /// <summary>
    /// Stands in for the system browser: it keeps each address in the order asked for and reports
    /// success.
    /// </summary>
    private sealed class Launcher : Kiln.App.IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        public bool Launch(Uri url)
        {
            Opened.Add(url.ToString());
            return true;
        }
    }

    private readonly Launcher _launcher = new();
    private readonly TempFolder _folder = new();
    private readonly Network _network = new();
    private readonly PopupRig _rig;
    /// <summary>
    /// Assigned in Bind, not in the constructor body, hence the null-forgiving start values here
    /// and on the profile box.
    /// </summary>
    private ScriptedServer _server = null!;
    private Box<PlayerData> _profile = null!;

    public LogInControllerTests()
    {
        // The addresses are process-wide state, so they are set to known values before anything is
        // built on them and put back in Dispose.
        Api.Configure(BackendSettings.Default);
        _rig = new PopupRig(bindFirst: Bind, ownKinds: [UiPrefabType.LogIn]);
        LogInWindowTemplate.Register(_rig.Templates);
        // Resolving and initializing the controller before any window is opened means it already
        // exists when a test fires a connection signal ahead of the window.
        Controller.Initialize();
        // Written to the same journal as the starters, so a test can see that the signal comes
        // after both of them.
        _rig.Bus.Subscribe<Vessa.Social.LoggedInGameSignal>(_ => _rig.Journal.Add("in game"));
        // Gives the pager a known index before the window is bound, so the later check on
        // HomeSectionIndex does not hang on the rig's own starting value.
        _rig.Sections.PositionIndex = 0;
    }

    /// <summary>
    /// Takes the rig as a parameter because the _rig field is not assigned until the PopupRig
    /// constructor has returned.
    /// </summary>
    private void Bind(PopupRig rig)
    {
        var c = rig.Container;
        SignalDeclarations.DeclareAll(rig.Bus);
        _server = new ScriptedServer(rig.Bus);
        c.Bind<IServer>().FromInstance(_server);
        c.Bind<Kiln.App.UrlOpener>().FromInstance(new Kiln.App.UrlOpener(_launcher));
        // The profile starts without a social id, which makes the player a new one. The service
        // below gets this same box, so a test can turn him into a returning player by setting FbId
        // through _profile.
        _profile = new Box<PlayerData> { Value = SyncRig.NewProfile("", "") };
        var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { DefaultSave = SyncRig.NewProfile("", ""), MainSettings = new MainGameSettings() } }, new Vessa.Tests.Game.Data.TextResources());
        var players = new PlayerDataService(_profile, config, rig.Bus);
        c.Bind<PlayerDataService>().FromInstance(players);
        var friends = new FriendsService(_server, rig.Bus, players, new Progress(), new PlayerCurrencyService(players, rig.Bus), new NoFriendChatUnlock());
        FacebookDataProvider provider = null!;
        var loader = new DataLoader(_server, rig.Async, rig.Bus, new PlayerDataSaveService(_folder.Path), players, new PlayerCurrencyService(players, rig.Bus),
            new ServerDataService(new Box<ServerData>()), "1.2.3", null, hasFocus: () => true);
        // The loader is passed as a delegate, so the provider asks for it when it needs it instead
        // of holding it from construction.
        provider = new FacebookDataProvider(_server, rig.Bus, () => loader, players, friends, rig.Async, _network);
        c.Bind<FacebookDataProvider>().FromInstance(provider);
        // The two starters are bound on either side of the controller, so the journal order
        // "first", "last" shows that start-up follows binding order across the controller's own
        // entries.
        c.Bind<IGameInitializable>().FromInstance(new Starter(rig.Journal, "first"));
        c.BindInterfacesAndSelfTo<LogInController>().AsSingle();
        c.Bind<IGameInitializable>().FromInstance(new Starter(rig.Journal, "last"));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
        Api.Configure(BackendSettings.Default);
    }

    /// <summary>
    /// Bound as a single instance, so resolving it on each read gives the same controller and the
    /// same State.
    /// </summary>
    private LogInController Controller => _rig.Container.Resolve<LogInController>();

    /// <summary>
    /// Inactive objects are searched as well. A popup must have been opened first, since the root
    /// is dereferenced without a check.
    /// </summary>
    private LogInWindow Window => _rig.PopupRoot!.GetComponentInChildren<LogInWindow>(includeInactive: true)!;

    /// <summary>
    /// Dispatches the button's event directly instead of clicking at a position, so it does not
    /// depend on layout or on the button being visible.
    /// </summary>
    private void Press() => Window.EventDispatcher.Dispatch(new UIEventArgs(null, null, LogInController.EventFacebookInitialButton));

    /// <summary>Answers every request of a whole log-in as the back-end would, until none is left open.</summary>
    private void AnswerTheFlow()
    {
        // Answering one request can lead the flow to send another, so each round steps the host
        // and then answers whatever is open. The fixed twenty rounds end the loop even if requests
        // keep coming.
        for (var round = 0; round < 20; round++)
        {
            _rig.Host.Step(2);
            // Iterates over a copy, because completing a request can change the list of open ones.
            // A request whose address matches no branch simply stays open.
            foreach (var open in _server.Open.ToList())
            {
                if (open.Address.Equals(Api.PlayerProfileUrl)) open.Complete(SyncRig.Reply(SyncRig.NewProfile("U1", "", coins: 70), "U1"));
                else if (open.Address.Equals(Api.PlayerProfileUrlPut)) open.Complete(new ProfilePutResponse { Updated = true, UserId = "U1" });
                else if (open.Address.Equals(Api.UploadFriendsAddress)) open.Complete(new List<FriendResponseData>());
                else if (open.Address.Equals(Api.GetFriendsAddressV2))
                    open.Complete(new GetFriendsResponse { Friends = [new() { UserId = "UB0700000000001", FbId = "900001", Name = "Marla" }] });
                else if (open.Address.Equals(Api.GetAllFriendsInfo))
                    open.Complete(new FriendsResponse { Friends = [new() { UserId = "UB0700000000001", ChatId = "C-M" }] });
            }
        }
        _rig.Settle();
    }

    /// <summary>
    /// Keeps "in game" whatever the prefix, so an empty result also proves that the signal was not
    /// fired.
    /// </summary>
    private List<string> Journal(string prefix) => [.. _rig.Journal.Where(j => j.StartsWith(prefix, StringComparison.Ordinal) || j == "in game")];

    [Fact]
    public void A_press_logs_in_starts_every_game_initializable_once_in_container_order_then_records_and_closes()
    {
        _rig.Open(UiPrefabType.LogIn);
        _rig.Settle();
        Assert.True(Controller.IsOpen());
        // Bound: the pager went to the home section; the button is usable from the start.
        Assert.Equal(LogInController.HomeSectionIndex, _rig.Sections.PositionIndex);
        Assert.Equal((LogInController.EventFacebookInitialButton, false), (Controller.State.LogInState.EventId, Controller.State.LogInState.Disabled));

        Press();
        // Checked without stepping the host: the network has already answered inside Press, and
        // the flow now waits on the server with the progress shown and the button hidden.
        Assert.True(Controller.State.LoadingProgressActive);
        Assert.False(Window._logInButtonGroup!.ActiveSelf);
        // Drops what opening and pressing wrote, so the exact list below holds only what the
        // answered flow adds.
        _rig.Journal.Clear();
        AnswerTheFlow();

        Assert.Equal(["initialized:first:100001", "initialized:last:100001", "in game"], Journal("initialized:"));
        Assert.Contains("log-in:facebook-immediate", _rig.Telemetry);
        Assert.False(Controller.IsOpen());
        Assert.Equal(1, _network.Dialogs);
    }

    /// <summary>
    /// A cancel is the flag without text, an error is text without the flag; the window must treat
    /// both alike.
    /// </summary>
    public static TheoryData<SocialLogInResult> Refusals => new() { new("", true), new("The social network cannot be reached", false) };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_cancel_or_an_error_gives_the_button_back_starts_nothing_and_keeps_the_window(SocialLogInResult answer)
    {
        // Must be set before the press, because the network reads it and answers within the same
        // call.
        _network.Answer = answer;
        _rig.Open(UiPrefabType.LogIn);
        _rig.Settle();
        _rig.Journal.Clear();
        Press();
        _rig.Settle();

        Assert.Empty(Journal("initialized:"));
        Assert.DoesNotContain("log-in:facebook-immediate", _rig.Telemetry);
        Assert.True(Controller.IsOpen());
        Assert.False(Controller.State.LoadingProgressActive);
        Assert.True(Window._logInButtonGroup!.ActiveSelf);
        Assert.False(Window._touchBlocker!.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_logs_in_once_on_the_connection_and_a_new_player_is_left_to_press()
    {
        _rig.Open(UiPrefabType.LogIn);
        _rig.Settle();
        _rig.Bus.Fire(new ConnectionWithServerSignal());
        _rig.Settle();
        // Without a social id in the profile, a connection sends no profile request and shows no
        // dialog.
        Assert.Equal(0, _server.Count(Api.PlayerProfileUrl));
        Assert.Equal(0, _network.Dialogs);

        // The profile now names a social id: the next connection logs in without the dialog, once.
        _profile.Value.UserData.FbId = "100001";
        // Gives the network an existing session, so UserId is available without a dialog and
        // Dialogs can stay at zero.
        _network.IsLoggedIn = true;
        _rig.Bus.Fire(new ConnectionWithServerSignal());
        // The second signal arrives before the first flow has been answered. A second flow would
        // raise the profile count below from 2 to 4.
        _rig.Bus.Fire(new ConnectionWithServerSignal());
        _rig.Journal.Clear();
        AnswerTheFlow();
        // One flow: its profile load and the second one that asks for the server configuration.
        Assert.Equal(2, _server.Count(Api.PlayerProfileUrl));
        Assert.Equal(0, _network.Dialogs);
        Assert.Equal(["initialized:first:100001", "initialized:last:100001", "in game"], Journal("initialized:"));
        Assert.False(Controller.IsOpen());
    }

    [Fact]
    public void A_connection_heard_before_the_window_exists_logs_a_returning_player_in_when_it_is_bound()
    {
        _profile.Value.UserData.FbId = "100001";
        _network.IsLoggedIn = true;
        _rig.Bus.Fire(new ConnectionWithServerSignal());
        _rig.Settle();
        // With no window yet, the signal alone must not start a request; opening the window below
        // is what sets the flow going.
        Assert.Equal(0, _server.Count(Api.PlayerProfileUrl));

        _rig.Open(UiPrefabType.LogIn);
        _rig.Journal.Clear();
        AnswerTheFlow();
        // One flow: its profile load and the second one that asks for the server configuration.
        Assert.Equal(2, _server.Count(Api.PlayerProfileUrl));
        Assert.Equal(["initialized:first:100001", "initialized:last:100001", "in game"], Journal("initialized:"));
        Assert.True(Controller.LoggedIn);
    }

    [Fact]
    public void The_privacy_text_opens_its_links_through_the_url_opener_and_the_other_sign_in_stays_hidden()
    {
        _rig.Open(UiPrefabType.LogIn);
        _rig.Settle();
        var policy = _rig.PopupRoot!.GetComponentInChildren<LogInPrivacyPolicy>(includeInactive: true)!;
        var label = policy._text!;
        Assert.Equal(2, label.TextLayout.LinkBoxes.Count);
        foreach (var box in label.TextLayout.LinkBoxes)
        {
            var rect = label.Transform.Rect;
            // Link boxes are measured down from the top left, while the rect's y axis points up,
            // so the centre's y is taken off YMax. For a box of 10 to 30 across and 0 to 20 down,
            // in a rect with XMin -100 and YMax 50, the local point is (-80, 40).
            var world = label.Transform.TransformPoint(new System.Numerics.Vector3(rect.XMin + (box.Left + box.Right) / 2, rect.YMax - (box.Top + box.Bottom) / 2, 0));
            _rig.Host.ClickAt(new System.Numerics.Vector2(world.X, world.Y));
        }
        // Compares the whole list, so each link must open its own address, once, with the terms
        // ahead of the privacy policy.
        Assert.Equal([LogInWindowTemplate.TermsUrl, LogInWindowTemplate.PrivacyUrl], _launcher.Opened);
        // No sign-in of the other platform exists here.
        Assert.True(Controller.State.AppleSignIn.Disabled);
    }
}
