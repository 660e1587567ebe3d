/*
 * Drives the failed-connection, connection-dropped and maintenance windows by firing signals on
 * the rig's bus, stepping headless frames, and reading labels and open state from the popup tree.
 * Bind runs as a callback while the rig is built and fills _server and _probe; only then can the
 * constructor resolve the controllers, give them texts and initialise Failed. Probe requests wait
 * in HeldSender until AnswerAll, and opened addresses are recorded by Launcher. The endpoint table
 * and server clock are static, so the class belongs to the non-parallel collection and puts the
 * default table back on disposal.
 */
using Kiln.App;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.persistance;
using qmx.core.saveio;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Tests.net.sync;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Tests.net;

/// <summary>
/// The three back-end windows opened by the orchestrator on its signals, over the real probe (its
/// requests held until answered), a load cycle on a scripted server, and a device clock that the
/// headless frames advance.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class ConnectionWindowTests : IDisposable
{
    private static readonly UiPrefabType[] Own = [UiPrefabType.FailedToConnect, UiPrefabType.ConnectionDropped, UiPrefabType.MaintenanceRequired];

    private readonly TempFolder _folder = new();
    private readonly HeldSender _sender = new();
    private readonly Launcher _launcher = new();
    private readonly PopupRig _rig;
    /// <summary>
    /// Assigned in Bind rather than in the constructor body, so the compiler needs null! here; both
    /// this and _probe are set once the rig has run its bindings.
    /// </summary>
    private ScriptedServer _server = null!;
    private CheckNetworkStateService _probe = null!;

    public ConnectionWindowTests()
    {
        Api.Configure(BackendSettings.Default);
        _rig = new PopupRig(bindFirst: Bind, ownKinds: Own);
        // Ties the static server clock to the host, so StepSeconds moves frames and time together,
        // as the countdown tests need. The reset also leaves the server time unknown until a test
        // calls ServerTime.Update, which one maintenance row relies on.
        ServerTime.ResetForTests(new HostClock(_rig.Host));
        ConnectionWindowTemplates.Register(_rig.Templates);
        Failed.Localize = Words;
        Dropped.Localize = Words;
        Maintenance.Localize = Words;
        Failed.Initialize();
    }

    /// <summary>
    /// Works on the rig passed in, because the _rig field is not assigned until the PopupRig
    /// constructor has returned.
    /// </summary>
    private void Bind(PopupRig rig)
    {
        var c = rig.Container;
        _server = new ScriptedServer(rig.Bus);
        c.Bind<IServer>().FromInstance(_server);
        _probe = new CheckNetworkStateService(rig.Async, rig.Bus, _sender);
        c.Bind<CheckNetworkStateService>().FromInstance(_probe);
        var profile = new Box<PlayerData> { Value = SyncRig.NewProfile("U1", "") };
        var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { DefaultSave = SyncRig.NewProfile("", ""), MainSettings = new MainGameSettings() } }, new Vessa.Tests.Game.Data.TextResources());
        var players = new PlayerDataService(profile, config, rig.Bus);
        // Saves go to the temporary folder, and focus is fixed to true so that loading does not
        // depend on the state of a real application window.
        var loader = new DataLoader(_server, rig.Async, rig.Bus, new PlayerDataSaveService(_folder.Path), players, new PlayerCurrencyService(players, rig.Bus),
            new ServerDataService(new Box<ServerData>()), "1.2.3", null, hasFocus: () => true);
        c.Bind<DataLoader>().FromInstance(loader);
        c.Bind<UrlOpener>().FromInstance(new UrlOpener(_launcher));
        c.Bind<StoreSettings>().FromInstance(new StoreSettings { StorePageUrl = "https://store.example.org/vessa" });
        c.BindInterfacesAndSelfTo<FailedConnectController>().AsSingle();
        c.BindInterfacesAndSelfTo<ConnectionDroppedController>().AsSingle();
        c.BindInterfacesAndSelfTo<MaintenanceRequiredController>().AsSingle();
    }

    public void Dispose()
    {
        // The rig goes before the folder, because the loader bound in it saves into that folder.
        _rig.Dispose();
        _folder.Dispose();
        Api.Configure(BackendSettings.Default);
    }

    /// <summary>
    /// A key without an entry comes back unchanged, so a text this table lacks shows up in a failed
    /// assertion as its own key.
    /// </summary>
    private static string Words(string key) => key switch
    {
        "Retry" => "Try again",
        "ConnectionDropped" => "Connection lost",
        "Reload" => "Reload",
        "MaintenanceWithTime" => "Back in {0}",
        "MaintenanceSoonDone" => "Back soon",
        "MaintenanceDone" => "All done",
        _ => key,
    };

    private FailedConnectController Failed => _rig.Container.Resolve<FailedConnectController>();
    private ConnectionDroppedController Dropped => _rig.Container.Resolve<ConnectionDroppedController>();
    private MaintenanceRequiredController Maintenance => _rig.Container.Resolve<MaintenanceRequiredController>();
    private TouchBlockerController Blocker => _rig.Container.Resolve<TouchBlockerController>();

    /// <summary>
    /// Searches inactive nodes too, so a window is found whether or not it is showing. If it was
    /// never created the result is null despite the signature, and the caller fails on its next
    /// member access.
    /// </summary>
    private T Window<T>() where T : Component => _rig.PopupRoot!.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Dispatches the event straight on the window's dispatcher, without a click, so the button's
    /// Enabled flag plays no part and has to be asserted separately.
    /// </summary>
    private void Press<TWindow>(string subtype) where TWindow : Component, IUIWindow =>
        Window<TWindow>().EventDispatcher.Dispatch(new UIEventArgs(null, null, subtype));

    /// <summary>
    /// Fires the signal directly instead of going through _probe, then settles so that opening or
    /// closing has finished before the caller asserts.
    /// </summary>
    private void Network(bool available)
    {
        _rig.Bus.Fire(new NetworkStateUpdatedSignal(available));
        _rig.Settle();
    }

    private string RetryTitle => Window<FailedConnectTimerView>()._timerText!.Text;

    [Fact]
    public void The_failed_connection_window_opens_only_on_unavailable_while_closed_and_closes_only_on_available_while_open()
    {
        (bool Available, bool Open)[] steps = [(true, false), (false, true), (false, true), (true, false), (true, false), (false, true)];
        // The sequence opens the window twice, at the second and the last step, and repeats each
        // state once to show that a second identical signal changes nothing.
        foreach (var (available, open) in steps)
        {
            Network(available);
            Assert.Equal(open, Failed.IsOpen());
        }
        // After two openings there is still one window in the tree, inactive nodes included, so
        // reopening must reuse it instead of adding another.
        Assert.Single(_rig.PopupRoot!.GetComponentsInChildren<FailedConnectWindow>(includeInactive: true));
    }

    [Fact]
    public void Each_retry_counts_down_longer_shows_dots_while_probing_and_ends_on_retry()
    {
        Network(false);
        Assert.Equal("Try again", RetryTitle);
        Assert.True(Window<FailedConnectTimerView>()._button!.Enabled);
        // The wait grows by two seconds per retry from 6 and stops growing at 10, hence the
        // repeated last value.
        foreach (var seconds in new[] { 6, 8, 10, 10 })
        {
            Press<FailedConnectWindow>(FailedConnectTimerView.EventButtonClicked);
            _rig.Host.Step();
            // The title shows whole seconds rounded down, so one frame into a 6 second wait it
            // already reads 00:05.
            Assert.Equal($"00:{seconds - 1:00}", RetryTitle);
            Assert.False(Window<FailedConnectTimerView>()._button!.Enabled);
            // Leaves a little under half a second, which rounds down to 00:00 while the button is
            // still disabled; the 0.6 seconds that follow pass the end and bring the retry text
            // back.
            _rig.Host.StepSeconds(seconds - 0.5);
            Assert.Equal("00:00", RetryTitle);
            _rig.Host.StepSeconds(0.6);
            Assert.Equal("Try again", RetryTitle);
            Assert.True(Window<FailedConnectTimerView>()._button!.Enabled);
        }

        Press<FailedConnectWindow>(FailedConnectTimerView.EventButtonClicked);
        // The held sender keeps this probe in flight, so the dots replace the countdown started by
        // the press just before.
        _probe.RecheckNow();
        _rig.Host.Step();
        Assert.Equal("...", RetryTitle);
        // A 500 counts as no connection: the window stays open and the title returns to the
        // countdown. The pattern accepts any single-digit second, so it does not pin how far the
        // ten-second wait has run.
        _sender.AnswerAll(500);
        _rig.Host.Step();
        Assert.Matches(@"^00:0\d$", RetryTitle);
        Assert.True(Failed.IsOpen());
    }

    /// <summary>
    /// The first row adds half a second (0.5 / 3600 hours) to cover the frames spent settling: a
    /// little less than 02:00:00.5 still rounds down to 02:00:00, whereas exactly two hours would
    /// soon read 01:59:59.
    /// </summary>
    public static TheoryData<string, double?, bool, bool, string> MaintenanceTexts => new()
    {
        // case, restore time from now (hours), server in maintenance, server clock known, text
        { "two hours away", 2.0 + 0.5 / 3600, true, true, "Back in 02:00:00" },
        { "last five minutes", 4.0 / 60, true, true, "Back soon" },
        { "restore time passed", -0.5, true, true, "Back soon" },
        { "no restore time", null, true, true, "Back soon" },
        { "back up", 2.0, false, true, "All done" },
        { "server clock not yet known", 2.0, true, false, "Back soon" },
    };

    [Theory]
    [MemberData(nameof(MaintenanceTexts))]
    public void The_maintenance_window_tells_how_long_the_wait_is(string name, double? hours, bool inMaintenance, bool clockKnown, string text)
    {
        // Skipped for the last row, whose clock then stays unknown after the constructor's reset;
        // the window must say "Back soon" there although the restore time is two hours ahead.
        if (clockKnown) ServerTime.Update(ServerTime.DeviceClock.GetUtcNow().UtcDateTime);
        _server.InMaintenance = inMaintenance;
        // A null hour count becomes the default DateTime, which is how the signal says that no
        // restore time is known.
        var restore = hours is { } h ? ServerTime.DeviceClock.GetUtcNow().UtcDateTime.AddHours(h) : default;
        _rig.Bus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.ServerMaintenance, restore)));
        _rig.Settle();
        Assert.True(Maintenance.IsOpen(), name);
        var view = Window<MaintenanceRequiredView>();
        Assert.Equal(text, view._maintenanceTime!.Text);
        Assert.True(view._maintenance!.ActiveSelf);
        Assert.False(view._update!.ActiveSelf);
    }

    [Fact]
    public void The_maintenance_time_counts_down_turns_soon_done_and_done_after_the_profile_comes_back()
    {
        ServerTime.Update(ServerTime.DeviceClock.GetUtcNow().UtcDateTime);
        _server.InMaintenance = true;
        var restore = ServerTime.Now.AddMinutes(6);
        _rig.Bus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.ServerMaintenance, restore)));
        // Of the 6 minutes about 358.8 seconds remain, shown as 00:05:58; matching only the prefix
        // leaves the last digit free.
        _rig.Host.StepSeconds(1.2);
        var label = Window<MaintenanceRequiredView>()._maintenanceTime!;
        Assert.StartsWith("Back in 00:05:5", label.Text);
        // Brings the remainder to about 4 minutes 58 seconds, below the five-minute limit under
        // which the exact time gives way to "Back soon".
        _rig.Host.StepSeconds(60);
        Assert.Equal("Back soon", label.Text);
        // About 421 seconds have now passed, beyond the 360 second restore time, yet the text
        // holds because the server still reports maintenance. Only that flag turning false gives
        // "All done", on the next frame.
        _rig.Host.StepSeconds(360);
        Assert.Equal("Back soon", label.Text);
        _server.InMaintenance = false;
        _rig.Host.Step();
        Assert.Equal("All done", label.Text);
    }

    [Fact]
    public void The_connection_windows_find_every_text_they_ask_for_in_the_shipped_table()
    {
        // Handed to the controllers in place of Words, this table takes their lookups while the
        // windows run, and the final call then checks that none of them lacked a text.
        var texts = Vessa.Tests.app.localization.ShippedTexts.Recording();
        Failed.Localize = Maintenance.Localize = Dropped.Localize = texts.GetValue;
        ServerTime.Update(ServerTime.DeviceClock.GetUtcNow().UtcDateTime);
        _server.InMaintenance = true;
        _rig.Bus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.ServerMaintenance, ServerTime.Now.AddHours(1))));
        _rig.Settle();
        var label = Window<MaintenanceRequiredView>()._maintenanceTime!;
        // Compares only the first five characters, as the filled-in time makes the rest differ.
        // The shipped text therefore needs at least five characters ahead of its placeholder.
        Assert.StartsWith(texts.GetValue(MaintenanceRequiredController.WithTimeKey)[..5], label.Text);
        _server.InMaintenance = false;
        _rig.Host.Step();
        Assert.Equal(texts.GetValue(MaintenanceRequiredController.DoneKey), label.Text);
        Network(false);
        Assert.Equal(texts.GetValue("Retry"), RetryTitle);
        Vessa.Tests.app.localization.ShippedTexts.AssertNoneMissing(texts);
    }

    [Fact]
    public void A_broken_maintenance_text_is_shown_as_it_stands_while_the_window_counts_down()
    {
        // The unclosed brace makes this an invalid format string, for which string.Format throws;
        // the controller must fall back to the raw text.
        Maintenance.Localize = key => key == MaintenanceRequiredController.WithTimeKey ? "Back in {0" : Words(key);
        ServerTime.Update(ServerTime.DeviceClock.GetUtcNow().UtcDateTime);
        _server.InMaintenance = true;
        _rig.Bus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.ServerMaintenance, ServerTime.Now.AddHours(1))));
        // Three seconds of frames send the countdown through the broken text repeatedly, so a
        // failure on a later update would show up as well as one on opening.
        _rig.Host.StepSeconds(3);
        Assert.True(Maintenance.IsOpen());
        Assert.Equal("Back in {0", Window<MaintenanceRequiredView>()._maintenanceTime!.Text);
    }

    [Fact]
    public void A_required_update_shows_the_update_block_and_opens_only_the_store_page_from_the_settings()
    {
        // An update has no end time, so the restore time is left at default and the time label is
        // expected to stay empty.
        _rig.Bus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.GameUpdate, default)));
        _rig.Settle();
        var view = Window<MaintenanceRequiredView>();
        Assert.True(view._update!.ActiveSelf);
        Assert.False(view._maintenance!.ActiveSelf);
        Assert.Equal(string.Empty, view._maintenanceTime!.Text);
        Press<MaintenanceRequiredWindow>(MaintenanceRequiredView.EventUpdatePressed);
        // The address is the one bound in StoreSettings, and a single entry shows that one press
        // launches once.
        Assert.Equal(["https://store.example.org/vessa"], _launcher.Opened);

    }

    [Fact]
    public void Connection_dropped_no_keeps_the_window_and_yes_reloads_behind_the_blocker_until_any_profile_reply()
    {
        _rig.Bus.Fire(new ConnectionDroppedSignal());
        _rig.Settle();
        var main = Window<ConnectionDroppedWindowMain>();
        Assert.Equal(("Connection lost", "Reload", "No"), (main.Label!.Text, main.YesButtonText!.Text, main.NoButtonText!.Text));

        Press<ConnectionDroppedWindow>(ConnectionDroppedWindowMain.EventNo);
        _rig.Settle();
        Assert.True(Dropped.IsOpen());

        // Yes closes the window, raises the touch blocker and sends a profile request, which stays
        // unanswered until the test fails it below.
        Press<ConnectionDroppedWindow>(ConnectionDroppedWindowMain.EventYes);
        _rig.Settle();
        Assert.False(Dropped.IsOpen());
        Assert.True(Blocker.IsOpen());
        // The back-end still refuses: the blocker goes, and the refusal brings the window back.
        _server.Last(Api.PlayerProfileUrl).Fail(423);
        _rig.Bus.Fire(new ConnectionDroppedSignal());
        _rig.Settle();
        Assert.False(Blocker.IsOpen());
        Assert.True(Dropped.IsOpen());

        // No answer at all: the request time-out lifts the blocker.
        Press<ConnectionDroppedWindow>(ConnectionDroppedWindowMain.EventYes);
        _rig.Settle();
        Assert.True(Blocker.IsOpen());
        // Goes half a second past the request time-out with the profile request unanswered. Both
        // the blocker and the Reloading flag must clear, or the player would stay locked out of
        // the screen.
        _rig.Host.StepSeconds(Api.RequestTimeout.TotalSeconds + 0.5);
        Assert.False(Blocker.IsOpen());
        Assert.False(Dropped.Reloading);
    }

    private sealed class HeldSender : IWebRequestSender
    {
        private readonly List<(ServerWebRequest Request, Action<ServerWebRequest> Completed)> _pending = [];

        public void Send(ServerWebRequest request, Action<ServerWebRequest> completed) => _pending.Add((request, completed));

        /// <summary>
        /// Runs the action inline, since these tests send and answer on the thread that steps the
        /// frames.
        /// </summary>
        public void RunOnMainThread(Action action) => action();

        public void AnswerAll(int status)
        {
            // Copies and clears the list before completing anything, so a completion that sends a
            // new request neither disturbs the loop nor gets answered in the same call.
            var pending = _pending.ToList();
            _pending.Clear();
            foreach (var (request, completed) in pending)
            {
                // The reply has to be in the request before the callback runs, because the
                // callback receives nothing but the request to read the outcome from.
                request.CompleteWithReply(status, null, [], []);
                completed(request);
            }
        }
    }

    private sealed class Launcher : IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        public bool Launch(Uri url)
        {
            Opened.Add(url.ToString());
            return true;
        }
    }
}
