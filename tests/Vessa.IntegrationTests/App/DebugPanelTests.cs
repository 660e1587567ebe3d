/*
 * Runs the debug panel of a composed game against a dev back-end that each test starts for itself.
 * Tests call Loaded first: it starts the game, waits for the profile and puts a profile, a chat
 * line and an attack on the server. They then send event names to the panel through Handle and
 * check what changed in the profile, the services, the server's store or the files. The rig and
 * the server are fields because Account reads both, so Account works only after Loaded has set the
 * rig.
 */
using Kiln.Signals;
using Vessa.App;
using Vessa.Attack.Arenas;
using Vessa.Configs;
using Vessa.Data;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;

namespace Vessa.IntegrationTests.App;

/// <summary>The debug panel's handlers and its wipe, in the composed game against the dev back-end on 127.0.0.1.</summary>
[Collection(NetCollection.Name)]
public sealed class DebugPanelTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs, so tests may read
    /// it without a null check.
    /// </summary>
    private TestDevServer _server = null!;
    /// <summary>
    /// Stays null until Loaded runs; DisposeAsync therefore allows for a test that failed before
    /// it.
    /// </summary>
    private StartupRig? _rig;

    /// <summary>
    /// The server keeps its data in a subfolder, so a test can put other folders beside it in the
    /// same temp folder.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_temp.Path, "server"));

    public async Task DisposeAsync()
    {
        // The order matters: the game goes before the server it talks to, and the temp folder goes
        // last because the server's files lie in it.
        _rig?.Dispose();
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    /// <summary>
    /// Gives the test a running game with a loaded profile and a server account that has something
    /// to delete. With development false the same set-up shows what the panel refuses to do.
    /// </summary>
    private (StartupRig Rig, DebugController Panel, PlayerData Profile) Loaded(bool development = true)
    {
        // Stored in the field at once, so that DisposeAsync cleans up even if a later step fails,
        // and because Account reads the token from it.
        _rig = new StartupRig(_server.BaseUrl, development);
        _rig.Start();
        PlayerData? profile = null;
        // The profile arrives over several frames, so the game is stepped until the service hands
        // it out. The lambda fills the captured variable, which is why it can be returned as not
        // null below.
        Assert.True(_rig.PumpUntil(() => _rig.Get<PlayerDataService>().GetPlayerData(out profile), 30), "no profile was loaded");
        // The player's profile and one attack (a chat line) on the server: what a wipe deletes there.
        var account = Account().AccountId;
        // The server picks the user id and passes it to the callback, which writes it into the
        // JSON: id U1 gives {"UserData":{"UserId":"U1"}}. The same id then owns the chat line, so
        // a wipe of this user has to find it.
        var (_, userId) = _server.Store.PutProfile(account, null, id => $"{{\"UserData\":{{\"UserId\":\"{id}\"}}}}");
        Assert.NotNull(_server.ChatLogs.AddMessage(userId, "friend", "hello"));
        Assert.True(_server.Store.RecordAttack(account, new DevStore.AttackRow("me", "friend", 1, 0.5, false, 0, false, "hi", 1)));
        return (_rig, _rig.Get<DebugController>(), profile!);
    }

    /// <summary>
    /// Finds the server's account through the token the game itself holds, so the test looks at the
    /// same account as the game's requests. It asks the store again on each call, which lets a test
    /// compare before and after a wipe.
    /// </summary>
    private DevAccount Account()
    {
        Assert.True(_rig!.Get<ServerCredentials>().TryGetToken(out var token));
        Assert.True(_server.Store.TryGetByToken(token, out var account));
        return account;
    }

    /// <summary>
    /// Goes through the number entries, the paging and the tutorial reset in one game, since none
    /// of them disturbs the values the next one checks.
    /// </summary>
    [Fact]
    public void The_handlers_write_plain_numbers_into_the_profile_clamp_the_arena_and_page_within_four()
    {
        var (rig, panel, profile) = Loaded();
        var coins = profile.Currencies.Coins;
        var completed = 0;
        using var _ = rig.Bus.Subscribe<ArenaCompletedSignal>(_ => completed++);

        // Text after the digits makes it no plain number, so the coins stay at the value read
        // above.
        panel.Handle("COINS_CHANGED", "12 coins");
        Assert.Equal(coins, profile.Currencies.Coins);
        // Nine billion is past the 32-bit limit of 2,147,483,647, so this shows that coins are
        // parsed and stored as a wider type than bullets.
        panel.Handle("COINS_CHANGED", "9000000000");
        Assert.Equal(9_000_000_000, profile.Currencies.Coins);
        panel.Handle("BULLETS_CHANGED", "9000000000"); // past 32 bits: nothing
        panel.Handle("BULLETS_CHANGED", "7");
        Assert.Equal(7, profile.Currencies.Bullets);

        // Two seen weapons are put in first, so that a count of 0 afterwards proves the arena
        // change clears the list. Level -3 is raised to 0, and the change sends one completed
        // signal.
        profile.GameCache.SeenWeapons.AddRange([1, 2]);
        panel.Handle("ARENA_LEVEL_CHANGED", "-3");
        Assert.Equal((0, 0, 1), (profile.GameCache.Level, profile.GameCache.SeenWeapons.Count, completed));

        var pages = new List<int>();
        // From page 0 the four steps give 1, 2, 3 and 3 again: the index stops at the last of the
        // four pages and does not wrap round to 0.
        for (var i = 0; i < 4; i++)
        {
            panel.Handle(DebugController.NextPageEvent, null);
            pages.Add(panel.PageIndex);
        }
        Assert.Equal([1, 2, 3, 3], pages);
        // Disabled is false for the page on show alone; at index 3 that is the notifications page.
        Assert.Equal((true, true, true, false),
            (panel.State.CurrencyData.Disabled, panel.State.ActivateData.Disabled, panel.State.MiscData.Disabled, panel.State.NotificationsData.Disabled));

        // These values are moved away from their reset state first; otherwise the check after the
        // reset could pass without anything having happened.
        profile.Tutorial.Completed = true;
        profile.Tutorial.TaskId = 4;
        profile.GameCache.NumberOfAttacks = 3;
        profile.GameCache.UniqueTutorialsDone.Add("training");
        panel.Handle("RESET_TUTORIAL", null);
        // Reset to nothing, then recomputed: the first task of the table and its first step.
        Assert.True(rig.Get<GameConfigService>().GetGameConfig(out var config));
        // The table may hold null entries and need not be sorted, so the first task is the one
        // with the lowest id.
        var first = config.TutorialTasks.Where(t => t != null).MinBy(t => t.TaskId)!;
        Assert.Equal((false, first.TaskId, 0, 0, 0), (profile.Tutorial.Completed, profile.Tutorial.TaskId, profile.Tutorial.StepId, profile.GameCache.NumberOfAttacks,
            profile.GameCache.UniqueTutorialsDone.Count));
        // Compares references: the tutorial must point at the step object of the loaded config,
        // not at an equal one.
        Assert.Same(first.Steps[0], rig.Get<Vessa.Navigation.Tutorial>().GetCurrentStep());
    }

    /// <summary>
    /// Puts two requests with preset status and progress straight into the loader's set, so the
    /// rows can be checked without waiting for a download.
    /// </summary>
    [Fact]
    public void The_download_list_shows_the_loaders_requests_highest_status_first_once_turned_on()
    {
        var (rig, panel, _) = Loaded();
        var web = rig.Get<qmx.core.resources.WebResourceLoader>();
        var done = new qmx.core.resources.WebResourceRequest(new qmx.core.resources.WebRequestAddress("http://127.0.0.1/done.png", "done.png", default)) { Status = qmx.core.resources.LoadingStatus.Ready, Progress = 1f };
        var loading = new qmx.core.resources.WebResourceRequest(new qmx.core.resources.WebRequestAddress("http://127.0.0.1/loading.png", "loading.png", default)) { Status = qmx.core.resources.LoadingStatus.Loading, Progress = 0.25f };
        Assert.True(web.Requests.Add(done));
        Assert.True(web.Requests.Add(loading));

        // The requests are already there, yet the list stays empty until the switch is turned on.
        Assert.Empty(panel.State.MiscData.AssetBundleLoadingElements);
        panel.Handle("TOGGLE_RESOURCES", null);

        var rows = panel.State.MiscData.AssetBundleLoadingElements;
        // The rows are filtered by name because the game may have requests of its own in the
        // loader. Progress is shown as a plain fraction, so 1f reads "1" and 0.25f reads "0.25".
        Assert.Equal([("done.png", "1", "Ready"), ("loading.png", "0.25", "Loading")],
            rows.Where(r => r.Uri is "done.png" or "loading.png").Select(r => (r.Uri, r.Progress, r.Status)));
        // Sorted on 1 - status: the higher the status, the earlier the row.
        Assert.Equal(rows.OrderByDescending(r => r.RawStatus).Select(r => r.RawStatus), rows.Select(r => r.RawStatus));
        // The same event turns the list off again.
        panel.Handle("TOGGLE_RESOURCES", null);
        Assert.False(panel.State.MiscData.ShowResources);
    }

    [Fact]
    public void The_social_switches_reach_the_social_network_stand_in_and_bad_numbers_change_nothing()
    {
        var (rig, panel, _) = Loaded();
        // IsType checks the exact class and returns the object as that class, which gives access
        // to the switches the panel is expected to set.
        var switches = Assert.IsType<Platform.DesktopSocialNetwork>(rig.Get<Platform.ISocialNetwork>()).Switches;
        // EventName is left blank because Handle gets the event as its first argument; the
        // handlers take the number from Count.
        static DebugInputButtonView.ViewData Input(string text) => new() { EventName = "", Count = text };

        // Each good value is followed by a bad one. The -1 must leave 3 in place and "soon" must
        // leave 12 seconds, so a rejected entry does not reset the switch to zero.
        panel.Handle(DebugController.SocialFailGraphEvent, Input("3"));
        panel.Handle(DebugController.SocialFailGraphEvent, Input("-1"));
        panel.Handle(DebugController.SocialFriendsDelayEvent, Input("12"));
        panel.Handle(DebugController.SocialFriendsDelayEvent, Input("soon"));
        Assert.Equal((3, TimeSpan.FromSeconds(12)), (switches.FailNextGraphCalls, switches.FriendsReplyDelay));
        // One event works as a switch: the first call sets the log-in error text and the second
        // takes it away.
        panel.Handle(DebugController.SocialLogInErrorEvent, null);
        Assert.Equal(DebugController.SocialLogInErrorText, switches.LogInError);
        panel.Handle(DebugController.SocialLogInErrorEvent, null);
        Assert.Equal("", switches.LogInError);
    }

    [Fact]
    public void A_link_typed_in_the_panel_reaches_the_link_handler_as_a_received_link()
    {
        var (rig, panel, _) = Loaded();
        var seen = new List<string>();
        rig.Get<Platform.DesktopDynamicLinks>().LinkReceived += seen.Add;
        // The blank entry must raise no event and the padded one must arrive trimmed, so the list
        // ends with exactly one link.
        panel.Handle(DebugController.ReceiveLinkEvent, new DebugInputButtonView.ViewData { EventName = "", Count = "" });
        panel.Handle(DebugController.ReceiveLinkEvent, new DebugInputButtonView.ViewData { EventName = "", Count = " https://play.vessa.example/DLA " });
        Assert.Equal(["https://play.vessa.example/DLA"], seen);
    }

    [Fact]
    public void The_misc_entries_reach_the_share_sheet_the_advert_sdk_the_clipboard_and_the_request_brake()
    {
        var (rig, panel, _) = Loaded();
        var heard = new List<string>();
        // A named local function, so that the finally block can remove the very same handler. The
        // log event is static and would otherwise keep calling into this test after it ended.
        void Heard(string message, string stackTrace, Kiln.Diagnostics.LogType type)
        {
            // A log message may come from another thread than the test's, and List does not
            // support a write during a read; the reader below takes the same lock.
            lock (heard) heard.Add(message);
        }
        Kiln.Diagnostics.Log.MessageReceived += Heard;
        try
        {
            // The invitation goes out as a dynamic link on the share sheet, which on the desktop is the clipboard.
            var share = Assert.IsType<Platform.ClipboardShare>(rig.Get<Platform.INativeShare>());
            // The link has to be made before anything is shared, so the test steps the game until
            // the share object holds a text.
            panel.Handle("INVITE_FRIENDS", null);
            Assert.True(rig.PumpUntil(() => share.LastShared != null, 10), "the invitation was not shared");
            Assert.StartsWith("Come and fight me in Vessa! Who aims better?\nhttps://", share.LastShared);

            panel.Handle("SHOW_MEDIATION", null);
            lock (heard) Assert.Contains(Platform.SimulatedAdvertSdk.DebuggerLine, heard);
        }
        finally { Kiln.Diagnostics.Log.MessageReceived -= Heard; }

        // The device's player id, as its requests carry it.
        panel.Handle("COPY_MP_ID", null);
        Assert.Equal(PUID.Instance.GetPUID(), rig.Host.Engine.Events.CurrentInput.ClipboardText);
        // Rules out that the comparison above passed with two blank ids.
        Assert.NotEqual("", PUID.Instance.GetPUID());

        var server = Assert.IsType<Server>(rig.Get<IServer>());
        // The event name contains a space. The first call puts the brake on and the second
        // releases it.
        panel.Handle("BRAKE REQUESTS", null);
        Assert.True(server.Brake);
        panel.Handle("BRAKE REQUESTS", null);
        Assert.False(server.Brake);
    }

    [Fact]
    public void The_buy_entry_asks_the_purchase_flow_for_the_first_coin_pack_of_the_shop()
    {
        var (rig, panel, _) = Loaded();
        var asked = new List<string>();
        // Collects product ids from the signal, so the test sees what is asked of the purchase
        // flow without a purchase being made. One entry in the list also means the signal was sent
        // once.
        using var _ = rig.Bus.Subscribe<qmx.core.commerce.PurchaseIapSignal>(s => asked.Add(s.ProductID));
        panel.Handle(DebugController.BuyCoinPackEvent, null);
        Assert.Equal(["coins_small"], asked);
    }

    [Fact]
    public void The_aiming_entries_set_the_next_attacks_speed_and_tightness_and_ignore_what_is_not_a_finite_number()
    {
        var (rig, panel, _) = Loaded();
        var attack = rig.Get<Vessa.Attack.AttackController>();
        // Null is let through on purpose, since an entry without text is among the bad cases
        // below.
        static DebugInputButtonView.ViewData Count(string? text) => new() { Count = text! };

        // "NaN" and "Infinity" can parse as floats but are not finite, and 1e40 is beyond the
        // largest float of about 3.4e38. The check for DebugAttack below covers the whole loop.
        foreach (var bad in new[] { null, "", "fast", "NaN", "Infinity", "1e40" })
        {
            panel.Handle("SET_UNITS", Count(bad));
            panel.Handle("SET_NEXT_SPIN", Count(bad));
        }
        // The number is good, but it comes as a bare string instead of the input's view data, and
        // these two entries ignore that form.
        panel.Handle("SET_UNITS", "3");
        Assert.False(attack.DebugAttack);

        // The spaces are trimmed. One valid entry turns the debug attack on and leaves the other
        // value at 0; the next entry must then keep the speed of 2.5. Both numbers are exact in
        // binary, so they can be compared for equality.
        panel.Handle("SET_UNITS", Count(" 2.5 "));
        Assert.Equal((true, 2.5f, 0f), (attack.DebugAttack, attack.DebugSpeed, attack.DebugTightness));
        panel.Handle("SET_NEXT_SPIN", Count("0.125"));
        Assert.Equal((true, 2.5f, 0.125f), (attack.DebugAttack, attack.DebugSpeed, attack.DebugTightness));
    }

    /// <summary>
    /// Tries a number entry, both steps of a wipe and opening the panel, each of which works when
    /// development is true.
    /// </summary>
    [Fact]
    public void Outside_a_development_build_the_panel_stays_closed_and_its_handlers_do_nothing()
    {
        var (rig, panel, profile) = Loaded(development: false);
        var coins = profile.Currencies.Coins;

        panel.Handle("COINS_CHANGED", "123456");
        panel.Handle(DebugController.ClearDataEvent, null);
        panel.Handle(DebugController.ConfirmClearEvent, null);
        panel.Open(null);
        // Twenty steps of 0.1 s give two seconds of game time, in which a wipe or an opening panel
        // would have a chance to show.
        rig.Step(20, 0.1f);

        Assert.Equal(coins, profile.Currencies.Coins);
        Assert.False(panel.IsOpen());
        Assert.Null(panel.WipeOutcome);
        Assert.NotNull(Account().UserId);
    }

    [Fact]
    public void A_wipe_not_confirmed_sends_nothing_and_deletes_nothing()
    {
        var (rig, panel, _) = Loaded();
        var files = Directory.GetFiles(rig.Paths.PersistentDataPath, "*", SearchOption.AllDirectories);

        // The first event only arms the wipe. Cancelling disarms it, so the confirmation that
        // follows finds nothing to confirm.
        panel.Handle(DebugController.ClearDataEvent, null);
        Assert.True(panel.WipeAwaitingConfirmation);
        panel.CancelWipe();
        panel.Handle(DebugController.ConfirmClearEvent, null);
        rig.Step(20, 0.1f);

        // A wipe begins with the chat delete, so if that path was not requested no wipe was
        // started.
        Assert.DoesNotContain(_server.Received, r => r.Path.StartsWith(DebugEndpoints.DeleteChatHistoryPath, StringComparison.Ordinal));
        Assert.NotNull(Account().UserId);
        // The single attack is the one Loaded recorded.
        Assert.Single(_server.Store.RecentAttacks(10));
        Assert.Equal(files, Directory.GetFiles(rig.Paths.PersistentDataPath, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The two rows stop the wipe at different points: at the profile delete, after the chat has
    /// gone, and at the chat delete itself. The reason is the piece of text that names the failed
    /// step in the outcome.
    /// </summary>
    [Theory]
    [InlineData("failing", "deleteProfile")] // the chat delete succeeds, the profile delete answers 500
    [InlineData("unanswered", "/api/chatmvp/debug/delete")]
    public void A_wipe_whose_delete_fails_or_goes_unanswered_keeps_everything_on_the_device(string fault, string reason)
    {
        var (rig, panel, _) = Loaded();
        var files = Directory.GetFiles(rig.Paths.PersistentDataPath, "*", SearchOption.AllDirectories);
        if (fault == "failing") Assert.True(_server.Faults.TrySet(new FaultSettings { ServerError = true }, out _));
        else
        {
            // The other hosts keep the real server's address, so the chat delete alone goes
            // unanswered. The 2 s time-out lets the wipe give up well before the wait below ends.
            var url = _server.BaseUrl.TrimEnd('/');
            // Nothing listens on the chat host: the first delete never gets a reply.
            Api.Configure(new BackendSettings
            {
                GameServer = url, StatisticsServer = url, NotificationServer = url, ProbeHost = url,
                ChatLoadBalancer = "http://127.0.0.1:9", RequestTimeout = TimeSpan.FromSeconds(2),
            });
        }

        panel.Handle(DebugController.ClearDataEvent, null);
        panel.Handle(DebugController.ConfirmClearEvent, null);

        Assert.True(rig.PumpUntil(() => panel.WipeOutcome != null, 20), "the wipe did not end");
        Assert.Contains(reason, panel.WipeOutcome);
        // A failed wipe must neither quit the game nor remove a file that was there before; files
        // added since then are not looked at.
        Assert.False(rig.Host.Engine.Application.IsQuitting);
        Assert.True(_server.Faults.TrySet(new FaultSettings(), out _));
        Assert.NotNull(Account().UserId);
        Assert.All(files, f => Assert.True(File.Exists(f), f + " went"));
    }

    [Fact]
    public void A_confirmed_wipe_deletes_the_server_profile_the_local_files_and_settings_and_quits_leaving_what_lies_outside()
    {
        var (rig, panel, _) = Loaded();
        var outside = Path.Combine(_temp.Path, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "not the game's");
        // A link inside the data folder to a folder outside it: the link goes, what it points at stays.
        Directory.CreateSymbolicLink(Path.Combine(rig.Paths.PersistentDataPath, "elsewhere"), outside);
        rig.Get<Kiln.App.Settings>().SetString("some.key", "value");
        // Both ids are read before the wipe, because afterwards the account no longer has a user
        // id to ask for.
        var account = Account().AccountId;
        var userId = Account().UserId!;

        panel.Handle(DebugController.ClearDataEvent, null);
        panel.Handle(DebugController.ConfirmClearEvent, null);

        Assert.True(rig.PumpUntil(() => panel.WipeOutcome != null, 20), "the wipe did not end");
        Assert.Equal("local data deleted", panel.WipeOutcome);
        Assert.True(rig.Host.Engine.Application.IsQuitting);
        Assert.True(_server.Store.TryGetByToken(null, out _) == false);
        Assert.Null(_server.Store.TakeForDownload(account).UserId);
        Assert.Empty(_server.Store.RecentAttacks(10));
        Assert.Equal(0, _server.ChatLogs.DeleteChatsOf(userId)); // the chat went with the wipe
        // Lists folders and links as well as files, so the link made above must be gone too, while
        // keep.txt behind it must still exist.
        Assert.Empty(Directory.GetFileSystemEntries(rig.Paths.PersistentDataPath));
        Assert.False(rig.Get<Kiln.App.Settings>().HasKey("some.key"));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void The_notifications_page_lists_the_schedule_and_delivers_a_push_of_the_chosen_event_type()
    {
        var (rig, panel, _) = Loaded();
        var plugin = Assert.IsType<Platform.SimulatedNotifications>(rig.Get<Platform.INotificationManager>());
        // Clears what the game may have scheduled during start-up, so the printout below holds
        // this test's entries alone.
        plugin.CancelAllNotifications();
        Assert.StartsWith("No notifications scheduled", panel.NotificationsPrintout());
        plugin.ScheduleNotification(60, "Vessa Fight", "Come back", 7, null);
        plugin.ScheduleRepeatingNotification(120, 120, "Vessa Fight", "Again", 8, null);

        // The padded type is trimmed, and the blank one falls back to notification_event, as the
        // tray check at the end shows.
        panel.Handle(DebugController.SendPushEvent, new DebugInputButtonView.ViewData { EventName = DebugController.SendPushEvent, Count = " notification_raid " });
        panel.Handle(DebugController.SendPushEvent, new DebugInputButtonView.ViewData { EventName = DebugController.SendPushEvent, Count = "" });

        var lines = panel.NotificationsPrintout().Split('\n');
        Assert.Equal("Scheduled notifications:", lines[0]);
        // The printout gives the time left, so a second may have passed since scheduling: 60 can
        // read as 59, and 120 as 119.
        Assert.Matches("^#7 Vessa Fight in (59|60) s$", lines[1]);
        Assert.Matches("^#8 Vessa Fight in (119|120) s, every 120 s$", lines[2]);
        Assert.Equal("In the tray: 2", lines[3]);
        Assert.Equal(["notification_raid", "notification_event"], plugin.Tray().Select(n => n.UserData!["event_type"]));
    }
}
