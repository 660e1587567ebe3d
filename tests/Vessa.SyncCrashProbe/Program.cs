using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Wallet;

namespace Vessa.SyncCrashProbe;

/// <summary>
/// Starts the load cycle on the profile files of the given folder, then earns a coin and saves the
/// profile on the device, again and again, printing "saved N" after each save that succeeded, until
/// the process is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: Vessa.SyncCrashProbe FOLDER");
            return 2;
        }
        var loader = Build(args[0], out var profiles);
        loader.LoadGame();
        if (!profiles.GetPlayerData(out var profile)) return 1;
        while (true)
        {
            profile.Currencies.Coins++;
            var status = loader.SaveLocal(out _);
            if (!status)
            {
                Console.Error.WriteLine($"save failed: {status}");
                return 1;
            }
            Console.Out.WriteLine($"saved {profile.Currencies.Coins}");
            Console.Out.Flush();
        }
    }

    /// <summary>The load cycle on the folder's profile files, with no server behind it.</summary>
    public static DataLoader Build(string folder, out PlayerDataService profiles)
    {
        var host = new HeadlessHost();
        var async = host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        var bus = new SignalBus();
        bus.DeclareSignal<DepositedCurrency>();
        var config = new GameConfig { DefaultSave = new PlayerData { UserData = new MeUserData("fb-probe") { UserId = "u-probe" } } };
        profiles = new PlayerDataService(new Box<PlayerData>(), new GameConfigService(new Box<GameConfig> { Value = config }, new NoTexts()), bus);
        return new DataLoader(new Offline(), async, bus, new PlayerDataSaveService(folder), profiles, new PlayerCurrencyService(profiles, bus),
            new ServerDataService(new Box<ServerData>()), "1.0.0");
    }

    private sealed class NoTexts : ITextResourceSource
    {
        public bool TryLoadText(string path, out string text)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>A server that never answers: only the device's files matter here.</summary>
    private sealed class Offline : IServer
    {
        public bool InMaintenance => false;
        public long MinApplicationVersion => 0;
        public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) { }
        public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) { }
    }
}
