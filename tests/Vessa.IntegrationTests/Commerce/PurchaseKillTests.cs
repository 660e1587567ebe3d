using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Platform;
using Vessa.IntegrationTests.DevServer;
using Probe = Vessa.PurchaseCrashProbe.Program;

namespace Vessa.IntegrationTests.Commerce;

/// <summary>
/// The purchase road in a real process, buying in a loop against the dev back-end on 127.0.0.1 and killed
/// with SIGKILL at random moments (some runs end by the store's exit before a consume is answered, one runs
/// with the back-end down). After every restart each paid purchase is credited exactly once.
/// </summary>
public sealed class PurchaseKillTests : IAsyncLifetime
{
    private const int Kills = 22;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();
    private TestDevServer _server = null!;
    private string _token = string.Empty;

    public async Task InitializeAsync()
    {
        // The probe's store signs with the key in its folder; the back-end checks against it.
        using var signer = new ReceiptSigner(Path.Combine(_folder.Path, "store-key.pem"));
        _server = await TestDevServer.StartAsync(null, "--billing-key", signer.PublicKey);
        _token = await _server.RegisterAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public void Every_paid_purchase_is_credited_once_across_kills_and_the_profile_the_owned_file_and_the_back_end_agree()
    {
        if (OperatingSystem.IsWindows()) return; // SIGKILL is a Unix signal; the build machines are Linux
        var random = new Random(20261228);
        var paid = new HashSet<string>(StringComparer.Ordinal);
        var offline = new HashSet<string>(StringComparer.Ordinal);
        var kills = 0;
        var killedOwned = 0;
        for (var run = 0; kills < Kills; run++)
        {
            var exits = run % 6 == 5;
            var down = run == 3;
            var (seen, credits) = RunProbe(down ? "http://127.0.0.1:1" : _server.BaseUrl, exits,
                exits ? int.MaxValue : random.Next(down ? 4 : 0, 9), random.Next(0, 15));
            if (!exits) kills++;
            paid.UnionWith(seen);
            // Credited while the back-end was down: their reports are lost (one paid but not yet credited is reported at the next start).
            if (down) offline.UnionWith(credits);
            // Whatever the store holds on disk was paid for, printed or not.
            var owned = Owned();
            if (owned.Count > 0) killedOwned++;
            paid.UnionWith(owned);

            // The next start, in this process, on the same files.
            using var road = Probe.Road.Start(_folder.Path, new Probe.HttpReport(_server.BaseUrl, _token));
            road.Settle();
            var profile = road.Profile;
            var credited = profile.LocalCache.StoreProductHistory.CreditedOrders;
            Assert.True(credited.Count < 200, "the profile keeps the last 200 orders only: fewer purchases needed");
            Assert.Equal(credited.Count, credited.Distinct().Count());
            Assert.Empty(paid.Except(credited));
            Assert.Equal(credited.Count * (long)Probe.Coins, profile.Currencies.Coins);
            Assert.Equal(credited.Count, profile.GameStats.TotalRegularPurchases);
            Assert.Empty(Owned());
            var recorded = _server.Store.Purchases().Select(p => p.OrderId).ToList();
            Assert.Equal(recorded.Count, recorded.Distinct().Count());
            Assert.Empty(recorded.Except(credited));
            Assert.Empty(recorded.Intersect(offline));
            paid.UnionWith(credited);
        }
        Assert.NotEmpty(offline);
        // Some kills fell between the store's write and the consume: their restarts settled a purchase.
        Assert.True(killedOwned > 0, "no kill left a purchase owned");
        Assert.True(paid.Count > Kills, $"only {paid.Count} purchases in {Kills} kills");
        // Reports sent after a credit reach the back-end: most orders are recorded there.
        Assert.True(_server.Store.Purchases().Count >= paid.Count / 2, $"{_server.Store.Purchases().Count} of {paid.Count} recorded");
    }

    /// <summary>The order ids the store holds owned and unconsumed.</summary>
    private List<string> Owned()
    {
        var file = Probe.Road.OwnedFile(_folder.Path);
        if (!File.Exists(file)) return [];
        var rows = JsonNode.Parse(File.ReadAllText(file))?.AsArray() ?? [];
        return [.. rows.Select(r => (string?)r?["OrderId"] ?? (string?)r?["orderId"] ?? "").Where(id => id.Length > 0)];
    }

    /// <summary>One probe run: killed after the given number of purchase lines and a few more milliseconds, or left to exit by itself.</summary>
    private (List<string> Paid, List<string> Credited) RunProbe(string serverUrl, bool exits, int lines, int extraMs)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(Probe).Assembly.Location, _folder.Path, serverUrl, _token }) info.ArgumentList.Add(a);
        if (exits) info.ArgumentList.Add("exit-before-consume-answer");
        using var child = Process.Start(info)!;
        var errors = new StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.BeginErrorReadLine();
        var paid = new List<string>();
        var credited = new List<string>();
        var read = 0;
        var ready = false;
        while (read < lines && child.StandardOutput.ReadLine() is { } line)
        {
            if (line == "ready") { ready = true; continue; }
            if (line.StartsWith("paid ", StringComparison.Ordinal)) paid.Add(line["paid ".Length..]);
            if (line.StartsWith("credited ", StringComparison.Ordinal)) credited.Add(line["credited ".Length..]);
            read++;
        }
        if (exits)
        {
            Assert.True(child.WaitForExit((int)Bound.TotalMilliseconds), "the store's exit switch did not end the probe");
            Assert.True(child.ExitCode == 3, $"exit {child.ExitCode}: {errors}");
        }
        else
        {
            if (!ready && lines == 0 && child.StandardOutput.ReadLine() != "ready") Assert.Fail($"probe did not start: {errors}");
            Thread.Sleep(extraMs);
            child.Kill(); // SIGKILL on Unix: no handler, no flush, no finally
            Assert.True(child.WaitForExit((int)Bound.TotalMilliseconds));
        }
        return (paid, credited);
    }
}
