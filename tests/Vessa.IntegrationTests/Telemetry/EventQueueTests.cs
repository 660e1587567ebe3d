/*
 * Runs a real telemetry queue against a dev server started for the test, and checks which events
 * are sent, when, in what order, and what stays on disk. A test builds the server, a temporary
 * folder and a harness, queues events directly or through bus signals, and then triggers a send by
 * stepping the host's clock, calling SendAll or firing a signal. WaitForSend pumps with
 * zero-length frames until the request ends, so waiting does not bring the timed send closer.
 * Results are read from the server's snapshot, the queue's own snapshot and the backlog file.
 */
using System.Text.Json.Nodes;
using KilnNode = Kiln.Json.JsonNode;
using Vessa.App;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Telemetry;
using Kiln.App;
using Kiln.Diagnostics;

namespace Vessa.IntegrationTests.Telemetry;

/// <summary>
/// The harness sets the static server clock, one test resets it, and another listens to the static
/// log. xUnit runs the tests of one collection one after another, so they do not disturb each other
/// through that state.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class EventQueueTests
{
    /// <summary>
    /// Throws if "Events" is missing or is not an array, so a malformed batch fails the test here.
    /// </summary>
    private static JsonArray EventsOf(JsonObject batch) => batch["Events"]!.AsArray();

    /// <summary>
    /// Keeps the order of the batch, so comparisons against a list check the sending order as well
    /// as the contents.
    /// </summary>
    private static List<string> KeysOf(JsonObject batch) => EventsOf(batch).Select(e => e!["Key"]!.GetValue<string>()).ToList();

    [Fact]
    public async Task Events_go_out_as_one_batch_five_seconds_after_start_and_the_backlog_is_cleared()
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        // Locals declared with using are disposed in reverse order: the queue and its network go
        // first, then the folder, then the server they both depend on.
        using var t = new TelemetryHarness(server, data.Path);
        t.Queue.Initialize();
        t.Queue.Enqueue("window-opened", new KilnNode("Home"));
        t.Queue.Enqueue("game-loaded", null);

        // 49 steps of 0.1 s make 4.9 s, just short of the five-second send. The two steps further
        // down bring it to 5.1 s, which leaves a margin for float rounding on either side.
        t.Net.Host.Step(49, 0.1f);
        Assert.False(t.Queue.RequestInProgress);
        Assert.Empty(server.Telemetry.Snapshot());

        t.Net.Host.Step(2, 0.1f);
        Assert.True(t.Queue.RequestInProgress);
        Assert.True(File.Exists(t.BacklogPath), "the batch in flight is kept on disk");
        t.WaitForSend();

        var batch = Assert.Single(server.Telemetry.Snapshot());
        // JsonObject enumerates in insertion order, so this pins the order of the header fields as
        // well as their names.
        Assert.Equal(["HasFacebook", "MpId", "Version", "DeviceModel", "OperatingSystem", "SystemLanguage", "AbGroup", "UtcOffsetMillis", "Events"],
            batch.Select(p => p.Key).ToList());
        Assert.True(batch["HasFacebook"]!.GetValue<bool>());
        Assert.Equal("u-7", batch["MpId"]!.GetValue<string>());
        // The harness profile lists group-b and group-c; the header carries the first.
        Assert.Equal("group-b", batch["AbGroup"]!.GetValue<string>());
        Assert.Equal("1.4.2", batch["Version"]!.GetValue<string>());
        Assert.Equal(t.SystemInfo.UtcOffset.TotalMilliseconds, batch["UtcOffsetMillis"]!.GetValue<double>());

        Assert.Equal(["window-opened", "game-loaded"], KeysOf(batch));
        var first = EventsOf(batch)[0]!.AsObject();
        Assert.Equal(["Key", "ArenaLevel", "Coins", "Bullets", "Experience", "Stars", "Time", "Data"], first.Select(p => p.Key).ToList());
        Assert.Equal(4, first["ArenaLevel"]!.GetValue<long>());
        Assert.Equal(1200, first["Coins"]!.GetValue<long>());
        Assert.Equal(30, first["Bullets"]!.GetValue<long>());
        // The harness sets 499 on the profile while the event reports 500, so this value is not a
        // plain copy of the number that was set.
        Assert.Equal(500, first["Experience"]!.GetValue<long>());
        Assert.Equal(6, first["Stars"]!.GetValue<long>());
        // Time is in Unix seconds. The window allows for a slow run and for one second of rounding
        // or clock difference.
        Assert.InRange(first["Time"]!.GetValue<long>(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        Assert.Equal("Home", first["Data"]!.GetValue<string>());
        // An event queued with null data leaves the field out altogether; it is not written as a
        // JSON null.
        Assert.False(EventsOf(batch)[1]!.AsObject().ContainsKey("Data"));

        Assert.False(File.Exists(t.BacklogPath));
        Assert.Equal(0, t.Queue.Count);
        // The telemetry request is not itself recorded as a request.
        Assert.DoesNotContain(t.Net.Telemetry, s => s.EventName == "ServerRequest");

        // Nothing new: the next rounds send nothing.
        t.Net.Host.Step(60, 0.1f);
        // 60 steps add 6 s, enough to pass another five-second round, so an empty queue is shown
        // to start no request.
        Assert.False(t.Queue.RequestInProgress);
        Assert.Single(server.Telemetry.Snapshot());
    }

    [Fact]
    public async Task A_500_keeps_the_batch_and_the_next_one_carries_newer_events_first()
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        using var t = new TelemetryHarness(server, data.Path);
        // The 200 ms delay holds the request open long enough for the second SendAll and the two
        // new events to happen while it is in flight.
        await server.SetFaultsAsync(new FaultSettings { ServerError = true, LatencyMs = 200 });
        t.Queue.Initialize();
        foreach (var key in new[] { "old-1", "old-2", "old-3" }) t.Queue.Enqueue(key, null);

        t.Queue.SendAll();
        Assert.True(t.Queue.RequestInProgress);
        t.Queue.SendAll(); // at most one batch in flight
        t.Queue.Enqueue("new-1", null);
        t.Queue.Enqueue("new-2", null);
        t.WaitForSend();

        // A request answered with the injected error does not show up in the snapshot, so later
        // counts cover accepted batches only.
        Assert.Empty(server.Telemetry.Snapshot());
        // The failure itself is recorded when it happens, before the failed batch is put back.
        Assert.Equal(["new-1", "new-2", "server-error", "old-1", "old-2", "old-3"], t.Queue.Snapshot().Select(e => e.Key).ToList());
        Assert.True(File.Exists(t.BacklogPath), "a failed batch stays on disk");

        // Clears both the error and the delay, so the next send carries the whole queue in its
        // current order and removes the file.
        await server.SetFaultsAsync(new FaultSettings());
        t.Queue.SendAll();
        t.WaitForSend();
        var batch = Assert.Single(server.Telemetry.Snapshot());
        Assert.Equal(["new-1", "new-2", "server-error", "old-1", "old-2", "old-3"], KeysOf(batch));
        Assert.False(File.Exists(t.BacklogPath));
    }

    [Fact]
    public async Task The_backlog_survives_a_restart_and_is_sent_once_without_payloads()
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        // The inner block disposes the first harness before the second opens the same folder,
        // which models a restart with only the files left.
        using (var first = new TelemetryHarness(server, data.Path))
        {
            await server.SetFaultsAsync(new FaultSettings { ServerError = true });
            first.Queue.Initialize();
            first.Queue.Enqueue("purchase-complete", new KilnNode("{\"Id\":\"coins_1\"}"));
            first.Queue.Enqueue("level-up", null);
            first.Queue.SendAll();
            first.WaitForSend();
            Assert.True(File.Exists(first.BacklogPath));
        }
        await server.SetFaultsAsync(new FaultSettings());

        using var second = new TelemetryHarness(server, data.Path);
        second.Queue.Initialize();
        var restored = second.Queue.Snapshot();
        // Only the two events of the failed batch come back, not the server-error event recorded
        // after the failure. Initialize then adds failed-telemetry, whose text gives the number
        // restored, here 2.
        Assert.Equal(["purchase-complete", "level-up", "failed-telemetry"], restored.Select(e => e.Key).ToList());
        // The purchase event was queued with a payload, yet it returns without one; its profile
        // figures, such as the coins, do survive.
        Assert.All(restored.Take(2), e => Assert.Null(e.Data));
        Assert.Equal(1200, restored[0].Coins);
        Assert.Equal("Was unable to send telemetry events: 2", restored[2].Data!.AsString());

        // 5.1 s triggers the timed send, and the 6 s further on cover another round, so a batch
        // sent twice would break the Single check.
        second.Net.Host.Step(51, 0.1f);
        second.WaitForSend();
        second.Net.Host.Step(60, 0.1f);
        second.WaitForSend();

        var batch = Assert.Single(server.Telemetry.Snapshot());
        Assert.Equal(["purchase-complete", "level-up", "failed-telemetry"], KeysOf(batch));
        Assert.False(EventsOf(batch)[0]!.AsObject().ContainsKey("Data"));
        Assert.False(File.Exists(second.BacklogPath));
    }

    /// <summary>
    /// The cases are JSON cut off in mid-string, text that is not JSON, and valid JSON of the wrong
    /// shape: an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"Entries\":[{\"Key\":\"half")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public async Task A_corrupt_backlog_gives_a_clean_start_with_a_warning_and_is_kept_aside(string content)
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        using var t = new TelemetryHarness(server, data.Path);
        // Must be written before Initialize, which is the call that reads the backlog.
        File.WriteAllText(t.BacklogPath, content);
        var warnings = new List<string>();
        LogCallback listener = (message, _, type) =>
        {
            if (type == LogType.Warning) lock (warnings) warnings.Add(message);
        };
        Log.MessageReceived += listener;
        try
        {
            t.Queue.Initialize();
        }
        finally
        {
            // The log event is static, so a listener left behind would outlive this test and keep
            // collecting messages from others.
            Log.MessageReceived -= listener;
        }

        Assert.Equal(0, t.Queue.Count);
        Assert.Contains(warnings, w => w.Contains("telemetry backlog") && w.Contains(EventQueue.CorruptSuffix));
        Assert.False(File.Exists(t.BacklogPath));
        // The rejected file is moved under the suffix with its text unchanged, and the normal path
        // is free for new batches.
        Assert.Equal(content, File.ReadAllText(t.BacklogPath + EventQueue.CorruptSuffix));

        // The queue works as usual afterwards.
        t.Queue.Enqueue("game-loaded", null);
        t.Queue.SendAll();
        t.WaitForSend();
        Assert.Equal(["game-loaded"], KeysOf(Assert.Single(server.Telemetry.Snapshot())));
    }

    [Fact]
    public async Task Pausing_and_the_quit_signal_send_at_once_and_resuming_does_not()
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        using var t = new TelemetryHarness(server, data.Path);
        t.Queue.Initialize();

        t.Queue.Enqueue("a", null);
        // False with a duration reports a resume, and the queued event stays put; true reports the
        // pause and sends it.
        t.Net.Bus.Fire(new ApplicationPausingSignal(false, TimeSpan.FromMinutes(1)));
        Assert.False(t.Queue.RequestInProgress);
        t.Net.Bus.Fire(new ApplicationPausingSignal(true));
        t.WaitForSend();

        t.Net.Bus.Fire(new LogTelemetrySignal("b", null));
        t.Net.Bus.Fire(new SendEventQueueSignal());
        // Waiting after each send keeps "a" and "b" in separate batches, as only one request can
        // be in flight at a time.
        t.WaitForSend();

        Assert.Equal([["a"], ["b"]], server.Telemetry.Snapshot().Select(KeysOf).ToList());
    }

    [Fact]
    public async Task Events_without_a_profile_or_before_the_server_clock_is_known_are_dropped()
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        using var t = new TelemetryHarness(server, data.Path);
        var profile = t.Profile.Value;
        t.Profile.Value = null!;
        t.Queue.Enqueue("no-profile", null);
        // The profile is put back before the clock is reset, so each of the two events is dropped
        // for one reason only.
        t.Profile.Value = profile;
        Vessa.Net.ServerTime.ResetForTests();
        t.Queue.Enqueue("no-clock", null);
        Assert.Equal(0, t.Queue.Count);
    }

    [Fact]
    public async Task A_profile_without_a_user_record_or_test_groups_sends_the_fallback_header()
    {
        await using var server = await TestDevServer.StartAsync();
        using var data = new TempFolder();
        using var t = new TelemetryHarness(server, data.Path);
        // Both gaps are made before Enqueue and SendAll, and the batch is still sent, with
        // "error", false and "default" in the header.
        t.Profile.Value.UserData = null!;
        t.Profile.Value.GameStats.TestGroups = [];
        t.Queue.Enqueue("x", null);
        t.Queue.SendAll();
        t.WaitForSend();

        var batch = Assert.Single(server.Telemetry.Snapshot());
        Assert.Equal("error", batch["MpId"]!.GetValue<string>());
        Assert.False(batch["HasFacebook"]!.GetValue<bool>());
        Assert.Equal("default", batch["AbGroup"]!.GetValue<string>());
    }
}
