using System.Diagnostics;
using Probe = Vessa.SyncCrashProbe.Program;

namespace Vessa.Tests.net.sync;

/// <summary>The load cycle in a real process, saving in a loop and killed with SIGKILL at random moments.</summary>
[Collection(SyncCollection.Name)]
public sealed class ClientKillTests : IDisposable
{
    private const int Kills = 15;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_restart_resumes_from_the_last_good_save_and_never_goes_back()
    {
        if (OperatingSystem.IsWindows()) return; // SIGKILL is a Unix signal; the build machines are Linux
        var random = new Random(20261227);
        long lastConfirmed = 0, resumedBefore = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartProbe())
            {
                var first = child.StandardOutput.ReadLine();
                if (first is null || !first.StartsWith("saved ", StringComparison.Ordinal))
                {
                    child.WaitForExit(10_000);
                    Assert.Fail($"probe did not start: {child.StandardError.ReadToEnd()}");
                }
                var lines = 0;
                var target = random.Next(1, 40);
                string? line = first;
                while (lines++ < target && child.StandardOutput.ReadLine() is { } next) line = next;
                lastConfirmed = long.Parse(line!["saved ".Length..]);
                child.Kill(); // SIGKILL on Unix: no handler, no flush, no finally
                Assert.True(child.WaitForExit(10_000));
            }

            // The next start, in this process, on the same files.
            var loader = Probe.Build(_folder.Path, out var profiles);
            loader.LoadGame();
            Assert.True(profiles.GetPlayerData(out var resumed));
            Assert.Equal("u-probe", resumed.UserData.UserId);
            Assert.True(resumed.Currencies.Coins >= lastConfirmed, $"kill {kill}: resumed at {resumed.Currencies.Coins}, but {lastConfirmed} was saved");
            Assert.True(resumed.Currencies.Coins > resumedBefore, $"kill {kill}: went back to {resumed.Currencies.Coins}");
            resumedBefore = resumed.Currencies.Coins;
        }
    }

    private Process StartProbe() => ProbeProcess.Start(typeof(Probe).Assembly, _folder.Path);
}
