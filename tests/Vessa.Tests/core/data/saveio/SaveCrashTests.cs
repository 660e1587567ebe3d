/*
 * Starts a probe process that keeps saving into a temporary folder, kills it at a random moment
 * and loads what it left, round after round in the same folder. Each load must give a complete
 * record whose counter is not below the one loaded before. One test does this for single records
 * through SaveFileOperations, the other for a chat history through PlayerDataSaveService.
 */
using System.Diagnostics;
using Kiln.Json;
using qmx.core.saveio;
using qmx.core.serialization.universal;
using Probe = Vessa.SaveCrashProbe.Program;

using Kiln.Tests.App;

namespace Vessa.Tests.core.data.saveio;

/// <summary>A real process saving in a loop, killed with SIGKILL at random moments.</summary>
public sealed class SaveCrashTests : IDisposable
{
    private const int Kills = 50;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_kill_leaves_a_complete_record_that_never_goes_back()
    {
        if (OperatingSystem.IsWindows()) return; // SIGKILL is a Unix signal; the build machines are Linux
        // The fixed seed repeats the delays, but where in a save the kill lands still depends on
        // the machine.
        var random = new Random(20240601);
        var main = _folder.File(Probe.MainName);
        var temp = main + Probe.TempSuffix;
        var last = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartProbe())
            {
                // Waiting for the ready line keeps the kill from landing during startup. A null
                // line means the output closed before the probe was ready.
                var ready = child.StandardOutput.ReadLine();
                if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
                {
                    child.WaitForExit(10_000);
                    Assert.Fail($"probe did not start: {child.StandardError.ReadToEnd()}");
                }
                Thread.Sleep(random.Next(0, 25));
                child.Kill(); // SIGKILL on Unix: no handler, no flush, no finally
                Assert.True(child.WaitForExit(10_000));
            }

            var result = SaveFileOperations.ReadTextFileNoCompression(main, temp, Probe.IsComplete, out var text);
            Assert.True(result >= 0, $"kill {kill}: load failed with {result}");
            Assert.True(Probe.IsComplete(text), $"kill {kill}: the record read is not complete");
            var n = JsonNode.Parse(text).GetByKey("n").TryInt();
            // An equal counter is allowed, since the kill may come before a new save is finished.
            Assert.True(n >= last, $"kill {kill}: record {n} is older than the {last} loaded before");
            last = n;
        }
        Assert.True(last > Kills, "the probe should have saved at least once per run");
    }

    private Process StartProbe() => ProbeProcess.Start(typeof(Probe).Assembly, _folder.Path);

    [Fact]
    public void Every_kill_of_a_growing_chat_history_leaves_the_old_file_or_the_new_one()
    {
        if (OperatingSystem.IsWindows()) return;
        var random = new Random(20261228);
        // One service serves all rounds, so each load has to read the file as the last killed
        // process left it.
        var saves = new PlayerDataSaveService(_folder.Path);
        var last = 0;
        for (var kill = 0; kill < 20; kill++)
        {
            using (var child = ProbeProcess.Start(typeof(Probe).Assembly, "chat", _folder.Path))
            {
                var ready = child.StandardOutput.ReadLine();
                if (ready is null || !ready.StartsWith("ready ", StringComparison.Ordinal))
                {
                    child.WaitForExit(10_000);
                    Assert.Fail($"probe did not start: {child.StandardError.ReadToEnd()}");
                }
                Thread.Sleep(random.Next(0, 25));
                child.Kill();
                Assert.True(child.WaitForExit(10_000));
            }

            Assert.True(saves.LoadChatHistory(out var history), $"kill {kill}: the chat history did not load");
            var n = Vessa.SaveCrashProbe.ChatHistoryProbe.Count(history);
            // The count must also be above zero, or a history that loads as empty would pass in
            // the first round.
            Assert.True(n >= last && n > 0, $"kill {kill}: history {n} after {last}");
            last = n;
        }
    }
}
