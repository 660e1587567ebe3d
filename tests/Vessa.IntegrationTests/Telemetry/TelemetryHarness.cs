using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Telemetry;
using Kiln.App;

namespace Vessa.IntegrationTests.Telemetry;

/// <summary>
/// The telemetry queue over the real request layer, pointed at the dev back-end, with the profile
/// holder filled and the server clock known. The data folder can outlive one queue to model a restart.
/// </summary>
internal sealed class TelemetryHarness : IDisposable
{
    public TelemetryHarness(TestDevServer server, string dataRoot)
    {
        Net = new NetHarness(server.BaseUrl);
        Async = Net.Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        Paths = new AppPaths(dataRoot);
        AppInfo = new AppInfo(null) { Version = "1.4.2" };
        SystemInfo = new SystemInfo(Paths);
        Profile = new Box<PlayerData> { Value = NewProfile() };
        ServerTime.Update(DateTime.UtcNow);
        Queue = new EventQueue(Net.Server, Async, Net.Bus, Profile, Paths, AppInfo, SystemInfo);
        Net.Server.EventQueue = Queue;
    }

    public NetHarness Net { get; }
    public AsyncProcessor Async { get; }
    public AppPaths Paths { get; }
    public AppInfo AppInfo { get; }
    public SystemInfo SystemInfo { get; }
    public Box<PlayerData> Profile { get; }
    public EventQueue Queue { get; }

    public string BacklogPath => Paths.PersistentDataPath + EventQueue.BacklogFileName;

    public static PlayerData NewProfile()
    {
        var profile = new PlayerData();
        profile.UserData = new MeUserData("fb-7") { UserId = "u-7" };
        profile.GameStats.TestGroups = ["group-b", "group-c"];
        profile.GameCache.Level = 4;
        profile.Currencies.Coins = 1200;
        profile.Currencies.Bullets = 30;
        profile.Currencies.Experience = 499;
        profile.Currencies.Stars = 6;
        return profile;
    }

    /// <summary>Waits for the batch in flight to finish, without moving the send loop's clock.</summary>
    public void WaitForSend() => Assert.True(Net.PumpUntil(() => !Queue.RequestInProgress, frameSeconds: 0f), "the batch never finished");

    public void Dispose()
    {
        Queue.Dispose();
        Net.Dispose();
    }
}
