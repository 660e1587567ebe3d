/*
 * Checks that faults of the back-end open the right connection window in the game, and that the
 * failed-connection window closes again on recovery. The nested Rig joins a real transport,
 * server, network probe and loader to a popup test host, and each test then changes the state of a
 * real dev server. Nothing in the game moves by itself: requests and windows advance only when the
 * host is stepped or the popups are settled. The rig changes the static Api settings, so it must
 * be disposed to restore them, and the class sits in a shared collection whose tests do not run
 * side by side.
 */
using System.Diagnostics;
using qmx.core.persistance;
using Vessa.Configs;
using Kiln.App;
using qmx.core.saveio;
using Vessa.Data;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.Net;
using Vessa.Tests.net.sync;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.IntegrationTests.Net;

/// <summary>
/// The connection windows over the real request layer, probe and load cycle, talking to the dev
/// back-end with its fault switches flipped.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ConnectionWindowsTests
{
    public enum Scenario { LoginForbidden, MaintenanceUntil, VersionTooOld }

    public static TheoryData<Scenario> Scenarios => [Scenario.LoginForbidden, Scenario.MaintenanceUntil, Scenario.VersionTooOld];

    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task A_back_end_fault_opens_its_window(Scenario scenario)
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = new Rig(server.BaseUrl);
        // Whole seconds, two hours ahead. The pattern at the end accepts 02:00:00 or 01:59:00 to
        // 01:59:59, so the test may take up to about a minute before the text is read.
        var restore = DateTimeOffset.UtcNow.AddHours(2).ToUnixTimeSeconds();
        await server.SetFaultsAsync(scenario switch
        {
            Scenario.LoginForbidden => new FaultSettings { LoginForbidden = true },
            Scenario.MaintenanceUntil => new FaultSettings { Maintenance = true, RestoreAt = restore },
            _ => new FaultSettings { MinVersion = "9.0.0" },
        });

        // One ordinary request is enough to make the server's fault known to the client, whichever
        // address it goes to.
        rig.Ask(Api.ServerTimeUrl);
        // In the version case the window also needs the end of loading, so that moment is
        // signalled by hand.
        if (scenario == Scenario.VersionTooOld) rig.Loader.OnLoadCompleted();
        rig.Popups.Settle();

        var (dropped, maintenance) = (rig.Get<ConnectionDroppedController>().IsOpen(), rig.Get<MaintenanceRequiredController>().IsOpen());
        // Exactly one of the two windows may be open: the dropped one for a forbidden login, the
        // maintenance one for the other two cases.
        Assert.Equal((scenario == Scenario.LoginForbidden, scenario != Scenario.LoginForbidden), (dropped, maintenance));
        if (!maintenance) return;
        var view = rig.Window<MaintenanceRequiredView>();
        // One window serves two cases, so its inner panels tell them apart: the update panel for
        // an old version, the maintenance panel for a closed server.
        Assert.Equal(scenario == Scenario.VersionTooOld, view._update!.ActiveSelf);
        Assert.Equal(scenario == Scenario.MaintenanceUntil, view._maintenance!.ActiveSelf);
        // The announced restore time, two hours off on the back-end's own clock.
        if (scenario == Scenario.MaintenanceUntil) Assert.Matches(@"^Back in (02:00:00|01:59:[0-5]\d)$", view._maintenanceTime!.Text);
    }

    [Fact]
    public async Task The_failed_connection_window_opens_while_the_back_end_is_down_and_closes_once_it_is_back()
    {
        // Not declared with await using, because the test stops this server halfway through.
        var server = await TestDevServer.StartAsync();
        // Read before the server stops. The rig keeps its configured address, so the second server
        // must listen on the same port to be found.
        var port = new Uri(server.BaseUrl).Port;
        using var rig = new Rig(server.BaseUrl);
        var failed = rig.Get<FailedConnectController>();
        await server.DisposeAsync();

        rig.Probe.RecheckNow();
        Assert.True(rig.PumpUntil(failed.IsOpen), "no window while the back-end is down");

        await using var again = await TestDevServer.StartAsync(null, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The probe announces every other result, so it is asked again until it does.
        Assert.True(rig.PumpUntil(() => { rig.Probe.RecheckNow(); return !failed.IsOpen(); }), "the window stayed after the back-end came back");
    }

    private sealed class Rig : IDisposable
    {
        private static readonly UiPrefabType[] Own = [UiPrefabType.FailedToConnect, UiPrefabType.ConnectionDropped, UiPrefabType.MaintenanceRequired];
        private readonly TempFolder _folder = new();
        private readonly List<RecordingRequest<TimeReply>> _asked = [];
        /// <summary>
        /// Set in Bind, together with Server, Probe and Loader, and not in the constructor body.
        /// </summary>
        private HttpTransport _transport = null!;

        public Rig(string baseUrl)
        {
            // Must come before the popup rig is built, because Bind reads Api.RequestTimeout when
            // it creates the transport.
            Api.Configure(BackendSettings.ForSingleHost(baseUrl, TimeSpan.FromSeconds(10)));
            Popups = new PopupRig(bindFirst: Bind, ownKinds: Own);
            ConnectionWindowTemplates.Register(Popups.Templates);
            // Replaces the text lookup of all three controllers with Words, so the tests can
            // compare window texts without the game's language data.
            foreach (var localized in new Action<Func<string, string>>[] { f => Get<FailedConnectController>().Localize = f, f => Get<ConnectionDroppedController>().Localize = f, f => Get<MaintenanceRequiredController>().Localize = f })
                localized(Words);
            Get<FailedConnectController>().Initialize();
        }

        public PopupRig Popups { get; }
        public Server Server { get; private set; } = null!;
        public CheckNetworkStateService Probe { get; private set; } = null!;
        public DataLoader Loader { get; private set; } = null!;

        /// <summary>
        /// Builds the objects in order of need: the processor carries the transport, the probe and
        /// the server share that one transport, and the loader needs the server. The finished
        /// instances are then bound so the controllers receive the same ones the tests hold.
        /// </summary>
        private void Bind(PopupRig rig)
        {
            var c = rig.Container;
            var processor = rig.Host.CreateNode("ServerProcessor").AddComponent<ServerProcessor>();
            _transport = new HttpTransport(processor, Api.RequestTimeout);
            Probe = new CheckNetworkStateService(processor, rig.Bus, _transport);
            var profile = new Box<PlayerData> { Value = SyncRig.NewProfile("U1", "") };
            var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { DefaultSave = SyncRig.NewProfile("", ""), MainSettings = new MainGameSettings() } }, new Vessa.Tests.Game.Data.TextResources());
            var players = new PlayerDataService(profile, config, rig.Bus);
            // The version 1.2.3 is below the 9.0.0 demanded in the version scenario, which is what
            // makes the server reject this client.
            Server = new Server(Probe, rig.Bus, _transport, new SystemInfo(_folder.Path), new AppInfo(null) { Version = "1.2.3" }, new ServerCredentials(), players);
            Loader = new DataLoader(Server, rig.Async, rig.Bus, new PlayerDataSaveService(_folder.Path), players, new PlayerCurrencyService(players, rig.Bus),
                new ServerDataService(new Box<ServerData>()), "1.2.3", null, hasFocus: () => true);
            c.Bind<IServer>().FromInstance(Server);
            c.Bind<CheckNetworkStateService>().FromInstance(Probe);
            c.Bind<DataLoader>().FromInstance(Loader);
            // Bound as single, so Get returns the same controller that the constructor prepared
            // and the windows use.
            c.BindInterfacesAndSelfTo<FailedConnectController>().AsSingle();
            c.BindInterfacesAndSelfTo<ConnectionDroppedController>().AsSingle();
            c.BindInterfacesAndSelfTo<MaintenanceRequiredController>().AsSingle();
        }

        /// <summary>
        /// The placeholder {0} receives the remaining time, giving texts such as "Back in
        /// 02:00:00". Other keys come back unchanged.
        /// </summary>
        private static string Words(string key) => key switch
        {
            "MaintenanceWithTime" => "Back in {0}",
            "MaintenanceSoonDone" => "Back soon",
            _ => key,
        };

        public T Get<T>() => Popups.Container.Resolve<T>();

        /// <summary>
        /// Inactive objects are searched too, so a view is found even while it is hidden.
        /// </summary>
        public T Window<T>() where T : Kiln.Scenes.Component => Popups.PopupRoot!.GetComponentInChildren<T>(includeInactive: true)!;

        /// <summary>Sends one request through the server and waits for its outcome.</summary>
        public void Ask(RequestAddress address)
        {
            var request = new RecordingRequest<TimeReply>();
            _asked.Add(request);
            Server.Send(address, request, false);
            // A refused request has an outcome as well, which the fault scenarios rely on. The
            // comparison is with exactly one, so a request that reported twice between two checks
            // would fail here.
            Assert.True(PumpUntil(() => request.Outcomes == 1), $"no outcome for {address}");
        }

        /// <summary>
        /// Steps the game by 0.1 seconds per round and sleeps five milliseconds so that network
        /// work can proceed, which lets game time run ahead of real time. The limit counts real
        /// seconds, and the condition is tested once more after it ends.
        /// </summary>
        public bool PumpUntil(Func<bool> condition, double seconds = 20)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                Popups.Host.Step(1, 0.1f);
                if (condition()) return true;
                Thread.Sleep(5);
            }
            return condition();
        }

        /// <summary>
        /// The windows go first, then the transport they depend on, then the folder with the saved
        /// files. The last two lines undo static state, which would otherwise carry this server's
        /// address and clock into later tests.
        /// </summary>
        public void Dispose()
        {
            Popups.Dispose();
            _transport.Dispose();
            _folder.Dispose();
            ServerTime.ResetForTests();
            Api.Configure(BackendSettings.Default);
        }
    }
}
