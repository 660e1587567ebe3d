/*
 * Follows the loader of the composed game from the loading screen to the main view, with a good
 * server, a slow one, one that is down and one in maintenance. Each test starts its own server,
 * builds a StartupRig on its address, sets faults and subscriptions and then calls Start, since
 * loading begins there. Game time moves only when the rig steps frames, so long waits pass
 * quickly. The results are read from the loader's own nodes and from the telemetry events the
 * server received.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kiln.Layout;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using Vessa.App;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.UI;

namespace Vessa.IntegrationTests.App;

/// <summary>The start-up loader of the composed game, from the loading screen to the main view, against the dev back-end.</summary>
[Collection(NetCollection.Name)]
public sealed class MainSceneLoaderTests
{
    /// <summary>
    /// The server and scene times have at most two decimals and the resources phase is exactly 0,
    /// as in [SERVER:1.25, RESOURCES:0, SCENE_LOAD:0.4].
    /// </summary>
    private const string PhaseText = @"^\[SERVER:\d+(\.\d{1,2})?, RESOURCES:0, SCENE_LOAD:\d+(\.\d{1,2})?\]$";

    /// <summary>
    /// Telemetry comes in batches with several events each. They are flattened in the order of the
    /// snapshot, so an index in this list can be used to compare which event came first. Data is
    /// null for an event without any.
    /// </summary>
    private static List<(string Key, string? Data)> Received(TestDevServer server) =>
        [.. server.Telemetry.Snapshot().SelectMany(b => b["Events"]!.AsArray()).Select(e => (e!["Key"]!.GetValue<string>(), e["Data"]?.ToString()))];

    private static bool Has(TestDevServer server, string key) => Received(server).Any(e => e.Key == key);

    [Fact]
    public async Task Loading_ends_on_the_main_view_with_the_phase_timings_at_the_back_end()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = new StartupRig(server.BaseUrl);
        var loader = rig.Loader;
        var order = new List<string>();
        var processor = rig.Get<LoadedProcessor>();
        // Queued before the start, to show that the action is held back until the main view is
        // loaded.
        processor.AddToQueue(() => order.Add("queued before"), LoadedProcessor.QueueType.MainViewLoaded);
        rig.Bus.Subscribe<MainSceneReadySignal>(_ => order.Add("scene ready"));
        string? shownId = null;
        // Reads the label at the moment the connection is reported, because the loading screen is
        // gone by the time the test checks it.
        rig.Bus.Subscribe<Vessa.Net.ConnectionWithServerSignal>(_ => shownId = loader._playerIdText!.Text);
        var screen = loader._gameLoadingScreen!;
        Assert.Equal(string.Empty, loader._playerIdText!.Text);

        rig.Start();
        // Heard after the processor's own subscription, made when the services start.
        rig.Bus.Subscribe<MainViewLoadedSignal>(_ => order.Add("view loaded"));
        Assert.True(rig.PumpUntil(() => loader.Finished), "loading did not finish");
        // The view is loaded by now, so the action runs at once: no frame is stepped before the
        // order is checked.
        processor.AddToQueue(() => order.Add("queued after"), LoadedProcessor.QueueType.MainViewLoaded);

        Assert.Equal(["scene ready", "queued before", "view loaded", "queued after"], order);
        Assert.True(rig.Get<Vessa.Data.PlayerDataService>().GetPlayerData(out var profile));
        Assert.Equal(profile.UserData!.UserId, shownId);
        Assert.False(screen.IsAlive());
        // The main view sits in the game container, its popup root is the orchestrator's, and the sections have the computed width.
        var view = loader.MainView!;
        Assert.Same(loader._gameContainer!.Node, view.Parent);
        var helper = view.GetComponent<MainViewHelper>()!;
        Assert.Same(helper.PopupTransform, rig.Get<UiOrchestrator>().PopupTransform);
        Assert.All(helper.Sections, s => Assert.Equal(loader._qmxCanvasScaler!.PreferedWidth, s.PreferredWidth));
        Assert.True(loader._qmxCanvasScaler!.PreferedWidth > 0);
        Assert.Equal("SectionHome", helper.Sections.Single(s => s.Node.ActiveInHierarchy).Node.Name);
        // The installer leaves a file of exactly 1,000,000 bytes in the data folder.
        Assert.Equal(1_000_000, new FileInfo(ProjectInstaller.ReservePath).Length);
        Assert.StartsWith(rig.Paths.PersistentDataPath, ProjectInstaller.ReservePath);

        // The telemetry sender runs every 5 s of game time.
        Assert.True(rig.PumpUntil(() => Has(server, MainSceneLoader.LoadingFinishedEvent), frameSeconds: 0.5f), "no telemetry arrived");
        var keys = Received(server).Select(e => e.Key).ToList();
        // Single also fails on a second event, so the load is reported once.
        var loaded = Received(server).Single(e => e.Key == MainSceneLoader.GameLoadedEvent);
        Assert.Matches(PhaseText, loaded.Data);
        Assert.True(keys.IndexOf(MainSceneLoader.LoadAssetsEvent) < keys.IndexOf(MainSceneLoader.GameLoadedEvent));
        Assert.True(keys.IndexOf(MainSceneLoader.GameLoadedEvent) < keys.IndexOf(MainSceneLoader.LoadingFinishedEvent));
        Assert.DoesNotContain(MainSceneLoader.LoadTimeoutEvent, keys);
        Assert.DoesNotContain(MainSceneLoader.LongServerResponseEvent, keys);
        // The console is off; the log file in the data folder is not.
        Assert.True(File.Exists(Path.Combine(rig.Paths.PersistentDataPath, EngineLogFile.FileName)));
    }

    [Fact]
    public async Task A_player_who_leaves_during_loading_is_reported_as_minimized()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = new StartupRig(server.BaseUrl);
        // The delay keeps the load under way while the focus changes; without it loading might end
        // first.
        await server.SetFaultsAsync(new FaultSettings { LatencyMs = 600 });
        rig.Start();
        rig.Step(2, 0.05f);
        // The focus change is posted, so frames have to be stepped before the timer can have
        // noticed it. Coming back does not clear the mark.
        rig.Host.Engine.Application.PostFocus(false);
        rig.Step(2, 0.05f);
        rig.Host.Engine.Application.PostFocus(true);
        Assert.True(rig.Loader.Timer!.LostFocus);

        Assert.True(rig.PumpUntil(() => rig.Loader.Finished), "loading did not finish");
        Assert.True(rig.PumpUntil(() => Has(server, MainSceneLoader.GameLoadedEvent), frameSeconds: 0.5f), "no telemetry arrived");
        // The phase timings would include the time away, so the event carries the minimized mark
        // in their place.
        Assert.Equal(MainSceneLoader.WasMinimized, Received(server).Single(e => e.Key == MainSceneLoader.GameLoadedEvent).Data);
    }

    [Fact]
    public async Task A_slow_server_shows_the_notice_every_ten_seconds_reports_once_and_times_out_without_stopping_the_load()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = new StartupRig(server.BaseUrl);
        var loader = rig.Loader;
        var slow = loader._slowNetwork!;
        await server.SetFaultsAsync(new FaultSettings { LatencyMs = 6000 });
        rig.Start();

        // Checks at 9.5 s and 10.5 s enclose the 10 s after which the notice appears.
        rig.UntilSinceLoadStart(9.5);
        Assert.False(slow.ActiveSelf);
        rig.UntilSinceLoadStart(10.5);
        Assert.True(slow.ActiveSelf);
        // The same network state again changes nothing; a change hides the notice, which comes back 10 s on.
        rig.Bus.Fire(new NetworkStateUpdatedSignal(true));
        Assert.True(slow.ActiveSelf);
        rig.Bus.Fire(new NetworkStateUpdatedSignal(false));
        rig.Bus.Fire(new NetworkStateUpdatedSignal(true));
        Assert.False(slow.ActiveSelf);
        // The wait began again with the change of state, so 11 s are enough for the notice to
        // return.
        rig.Seconds(11);
        Assert.True(slow.ActiveSelf);
        // Past 60 s of game time the time-out reports the phase so far; loading goes on.
        rig.UntilSinceLoadStart(62);
        Assert.True(loader.Timer!.IsDone);
        Assert.False(loader.Finished);
        // Kept to compare with the time-out event below. It can match only if the timer's text
        // stayed as it was when the time-out was reported.
        var timedOut = loader.Timer.ToString();
        // The server has not finished answering, so the text holds that phase alone, with a value
        // from 60 to 69.
        Assert.Matches(@"^\[SERVER:6\d(\.\d{1,2})?\]$", timedOut);

        await server.SetFaultsAsync(new FaultSettings { LatencyMs = 0 });
        Assert.True(rig.PumpUntil(() => loader.Finished), "loading did not finish");
        Assert.True(rig.PumpUntil(() => Has(server, MainSceneLoader.LoadingFinishedEvent), frameSeconds: 0.5f), "no telemetry arrived");
        var received = Received(server);
        Assert.Equal(timedOut, received.Single(e => e.Key == MainSceneLoader.LoadTimeoutEvent).Data);
        // The notice came up more than once, but the long response is reported a single time.
        Assert.Single(received, e => e.Key == MainSceneLoader.LongServerResponseEvent);
        Assert.Matches(PhaseText, received.Single(e => e.Key == MainSceneLoader.GameLoadedEvent).Data);
    }

    [Fact]
    public async Task With_the_back_end_down_the_dialog_counts_down_and_the_game_loads_once_it_is_back()
    {
        // Not declared with await using, because the server is stopped halfway through the test.
        var server = await TestDevServer.StartAsync();
        // The game keeps the address it was built with, so the second server has to listen on the
        // same port.
        var port = new Uri(server.BaseUrl).Port;
        using var rig = new StartupRig(server.BaseUrl);
        var loader = rig.Loader;
        await server.DisposeAsync();
        rig.Start();

        Assert.True(rig.PumpUntil(() => loader._noNetworkDialog!.ActiveSelf), "no dialog while the back-end is down");
        var retry = FormatSources.Localize(MainSceneLoader.RetryKey);
        // The first countdown of 4 s ran out while the probe found the back-end gone.
        rig.Step(40, 0.1f);
        Assert.Equal(retry, loader._timerText!.Text);
        Assert.True(loader._retryButton!.Enabled);
        Assert.Same(loader._retrySprite, loader._timerImage!.Sprite);
        // Each retry waits two seconds longer than the last, after the first 4 s, and stays at 10.
        foreach (var wait in new[] { 6, 8, 10, 10 })
        {
            loader.OnRetry();
            rig.Step(1, 0.1f);
            Assert.Equal(wait, loader.CurrentWaitTime);
            Assert.False(loader._retryButton.Enabled);
            Assert.Same(loader._countdownSprite, loader._timerImage.Sprite);
            // One step of 0.1 s after the retry the 6 s wait has 5.9 s left, which shows as 00:05.
            // The dots are accepted too, as the label may show them in place of the time.
            var left = (wait - 1).ToString("00", CultureInfo.InvariantCulture);
            Assert.Matches($@"^(00:{left}|\.\.\.)$", loader._timerText.Text);
            // Ten steps of 0.1 s for every second of the wait: the countdown runs out, and the
            // label must offer the retry again.
            rig.Step(wait * 10, 0.1f);
            Assert.Equal(retry, loader._timerText.Text);
        }
        Assert.False(loader.Finished);

        // Back about 20 s after it stopped (game time): the probe and the load's own retries find it.
        await using var again = await TestDevServer.StartAsync(null, "--port", port.ToString(CultureInfo.InvariantCulture));
        Assert.True(rig.PumpUntil(() => loader.Finished, realSeconds: 40), "the game did not load once the back-end was back");
        Assert.NotNull(loader.MainView);
    }

    [Fact]
    public async Task Maintenance_shows_its_view_over_the_loading_screen_and_loading_completes_once_it_ends()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = new StartupRig(server.BaseUrl);
        var loader = rig.Loader;
        // The end of the maintenance is given in Unix seconds, one hour ahead, so that the view
        // has a time to show.
        await server.SetFaultsAsync(new FaultSettings { Maintenance = true, RestoreAt = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds() });
        rig.Start();

        var view = loader._maintenance!;
        Assert.True(rig.PumpUntil(() => view.Node.ActiveSelf), "no maintenance view");
        rig.Step(2, 0.1f);
        Assert.True(view._maintenance!.ActiveSelf);
        Assert.False(view._update!.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(view._maintenanceTime!.Text));
        // Loading must neither finish nor drop its screen while the maintenance lasts.
        rig.Seconds(10);
        Assert.False(loader.Finished);
        Assert.True(loader._gameLoadingScreen.IsAlive());

        // Loading goes on as soon as the server answers normally, without waiting for the
        // announced hour to pass.
        await server.SetFaultsAsync(new FaultSettings());
        Assert.True(rig.PumpUntil(() => loader.Finished, realSeconds: 30), "loading did not complete after maintenance");
        Assert.False(view.IsAlive());
    }
}
