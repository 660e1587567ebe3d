/*
 * Runs the client's whole load and save cycle against a dev back-end: start-up, full downloads,
 * uploads, retries and local saves. Each test starts a server, builds a SyncClient on a temporary
 * folder, and then injects faults or queues edits before it pumps frames until the expected
 * replies arrive. Coins serve as the measure of what was kept, lost or applied twice. The client's
 * overlap watch counts exchanges in flight, and a maximum of 1 means that no two synchronisations
 * ran together.
 */
using System.Text.Json.Nodes;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;

namespace Vessa.IntegrationTests.Sync;

[Collection(NetCollection.Name)]
public sealed class SyncCycleTests
{
    /// <summary>A fresh back-end with one registered account and a client started against it.</summary>
    private sealed class Started : IAsyncDisposable
    {
        /// <summary>
        /// Created by the field initialiser, so the path is ready when the constructor hands it to
        /// the client.
        /// </summary>
        private readonly TempFolder _folder = new();

        /// <summary>
        /// Blocks until the client is connected and idle, so a test can sync or save at once. The
        /// instance owns the server it is given.
        /// </summary>
        private Started(TestDevServer server, string token)
        {
            Server = server;
            Token = token;
            Client = new SyncClient(server.BaseUrl, token, _folder.Path);
            Client.Start();
        }

        public TestDevServer Server { get; }
        public string Token { get; }
        public SyncClient Client { get; }

        /// <summary>
        /// A constructor cannot await, so the server start and the registration happen here.
        /// </summary>
        public static async Task<Started> NewAsync()
        {
            var server = await TestDevServer.StartAsync();
            return new Started(server, await server.RegisterAsync());
        }

        /// <summary>
        /// The client goes first, so that nothing still uses the folder or the server when they are
        /// removed.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            _folder.Dispose();
            await Server.DisposeAsync();
        }
    }

    /// <summary>
    /// Queues a change of coins on the server; a negative amount takes coins away. The client sees
    /// it only with its next full download.
    /// </summary>
    private static async Task AddRaidAsync(TestDevServer server, string token, long amount, long time, string list = "Currencies")
    {
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "dev/edits", token, $$"""{"List":"{{list}}","Type":1,"Amount":{{amount}},"Time":{{time}}}""");
        Assert.Equal(204, status);
    }

    /// <summary>
    /// Reads the stored profile through the same address as the client's full download. Queued
    /// edits are handed out once, so calling this while some are waiting would take them away from
    /// the client. It also needs an uploaded profile to read.
    /// </summary>
    private static async Task<long> ServerCoinsAsync(TestDevServer server, string token)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData", token);
        Assert.Equal(200, status);
        return body!["Result"]!["ProfileData"]!["Currencies"]!["Coins"]!.GetValue<long>();
    }

    [Fact]
    public async Task A_first_start_connects_registers_the_player_and_applies_server_edits_once()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        using var folder = new TempFolder();
        using var client = new SyncClient(server.BaseUrl, token, folder.Path);

        client.Start();
        Assert.True(ServerTime.Initialized);
        client.FullSync(); // no profile on the server yet
        // A reply without profile data ends the sync, but does not count as a completed full one.
        Assert.DoesNotContain(DataLoader.SyncType.Full, client.Completed);

        client.Profile.Value.Currencies.Coins = 1000;
        client.SaveAndUpload();
        // The user id is given by the server in the upload's reply. The check of the stored file
        // below shows that it was saved on the device too.
        Assert.StartsWith("U", client.Profile.Value.UserData.UserId);
        Assert.True(client.Store.LoadPlayerData(out var stored));
        Assert.Equal(client.Profile.Value.UserData.UserId, stored!.UserData.UserId);

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await AddRaidAsync(server, token, -300, now);
        await AddRaidAsync(server, token, 50, now + 1, "ReturningRewards");
        client.FullSync();
        // Edits from both lists are applied in one download: 1000 - 300 + 50 = 750.
        Assert.Equal(750, client.Coins);
        client.FullSync();
        // A second download finds no queued edits, so the sum stays the same and the raid is not
        // charged twice.
        Assert.Equal(750, client.Coins);
        Assert.Contains(DataLoader.SyncType.Full, client.Completed);
        Assert.Equal(1, client.Server.MaxInFlight);
    }

    [Fact]
    public async Task Profile_uploads_carry_the_ids_of_the_current_profile()
    {
        await using var run = await Started.NewAsync();
        var (server, client) = (run.Server, run.Client);

        client.SaveAndUpload(); // registers the player: the profile has its social id but no user id yet
        var userId = client.Profile.Value.UserData.UserId;
        Assert.StartsWith("U", userId);
        client.SaveAndUpload();

        var uploads = server.Received.Where(r => r.Method == "PUT" && r.Path == "/main/putProfileData/").Select(r => r.Headers).ToList();
        Assert.Equal(2, uploads.Count);
        // Returns null for a missing header, so the empty strings expected below mean headers that
        // were sent without a value.
        string? Header(IReadOnlyDictionary<string, string> headers, string name) => headers.TryGetValue(name, out var value) ? value : null;
        Assert.All(uploads, h => Assert.Equal(("fb-dev", "fb-dev"), (Header(h, "X-Sorvel-FbId"), Header(h, "X-Qmx-FbId"))));
        // The first upload goes out before the server has given an id, the second after it, so
        // only the second carries one.
        Assert.Equal(("", ""), (Header(uploads[0], "X-Sorvel-PlayerId"), Header(uploads[0], "X-Qmx-UserId")));
        Assert.Equal((userId, userId), (Header(uploads[1], "X-Sorvel-PlayerId"), Header(uploads[1], "X-Qmx-UserId")));
        Assert.All(uploads, h => Assert.Matches("^[0-9a-f]{32}$", Header(h, "X-Sorvel-MpId-2")!));
        Assert.True(client.Net.Responses.Last(r => r.Address.Equals(Api.PlayerProfileUrlPut)).Success);
    }

    [Fact]
    public async Task Maintenance_during_start_up_is_waited_out_without_a_restart()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        // Set before the client exists, so that its very first request already meets maintenance.
        await server.SetFaultsAsync(new FaultSettings { Maintenance = true });
        using var folder = new TempFolder();
        using var client = new SyncClient(server.BaseUrl, token, folder.Path);

        // Calls the loader directly, because Start would fail while no connection can be made.
        client.Loader.LoadGame();
        // Three time requests mean the first try and at least two retries.
        Assert.True(client.PumpUntil(() => client.Server.Count(Api.ServerTimeUrl) >= 3), "no retries during maintenance");
        Assert.Contains(client.Net.Maintenance, m => m.Parameters.MaintenanceType == MaintenanceType.ServerMaintenance);
        Assert.Equal(0, client.Connections);

        // Default settings clear the fault. The client gets no other help and has to notice the
        // change through its own retries.
        await server.SetFaultsAsync(new FaultSettings());
        Assert.True(client.PumpUntil(() => client.Connections == 1, 60), "the end of maintenance was not noticed");
        client.FullSync();
        Assert.False(client.Net.Server.InMaintenance);
        Assert.Equal(1, client.Server.MaxInFlight);
    }

    [Fact]
    public async Task A_forbidden_log_in_drops_the_connection_and_is_not_retried()
    {
        await using var run = await Started.NewAsync();
        var (server, token, client) = (run.Server, run.Token, run.Client);

        await server.SetFaultsAsync(new FaultSettings { LoginForbidden = true });
        // FullSync waits for a response of any kind and for the busy flag to clear, so it also
        // returns after a refused download.
        client.FullSync();
        Assert.Single(client.Net.Dropped);
        // Steps well past two minutes to give any scheduled retry its chance. The short pump after
        // it leaves real time for a reply to arrive, and the count of downloads must still be 1.
        client.Net.Host.StepSeconds(130);
        client.PumpUntil(() => false, 0.5);
        Assert.Equal(1, client.Server.Count(Api.PlayerProfileUrl));
        Assert.False(client.Loader.IsRefreshing);
    }

    [Fact]
    public async Task A_server_that_is_down_for_a_while_is_found_again_and_nothing_is_lost()
    {
        // The port is chosen up front because the client's address must stay valid for both runs
        // of the server.
        var port = SyncClient.FreePort();
        var url = $"http://127.0.0.1:{port}";
        using var serverData = new TempFolder();
        string token;
        // This block only registers the account. Leaving it stops the server but keeps its data
        // folder, so the token still works for the second run.
        await using (var first = await TestDevServer.StartAsync(serverData.Path, "--port", port.ToString()))
        {
            Assert.Equal(url, first.BaseUrl);
            token = await first.RegisterAsync();
        }

        using var folder = new TempFolder();
        using var client = new SyncClient(url, token, folder.Path);
        client.Loader.LoadGame();
        Assert.True(client.PumpUntil(() => client.Server.Count(Api.ServerTimeUrl) >= 3), "no retries while the server is down");
        client.Profile.Value.Currencies.Coins = 4321; // earned while the server was away
        client.Loader.SaveGame();
        // The result is left unchecked on purpose: the pump only gives an upload attempt time to
        // fail while the server is away.
        client.PumpUntil(() => client.Net.Responses.Any(r => r.Address.Equals(Api.PlayerProfileUrlPut)));

        await using var back = await TestDevServer.StartAsync(serverData.Path, "--port", port.ToString());
        Assert.True(client.PumpUntil(() => client.Connections == 1, 60), "the server was not found again");
        client.SaveAndUpload();
        // The coins were earned offline, so finding them on the server shows that reconnecting did
        // not replace the local profile with an older one.
        Assert.Equal(4321, await ServerCoinsAsync(back, token));
        Assert.True(client.Store.LoadPlayerData(out var stored));
        Assert.Equal(4321, stored!.Currencies.Coins);
    }

    [Fact]
    public async Task A_slow_server_never_gets_overlapping_synchronisations()
    {
        await using var run = await Started.NewAsync();
        var (server, token, client) = (run.Server, run.Token, run.Client);
        client.Profile.Value.Currencies.Coins = 10;
        // This is the one upload that the last assertion subtracts.
        client.SaveAndUpload();

        // The delay of 6.5 seconds is longer than the 5.8 seconds pumped below, so the calls that
        // follow are made while the download is still open.
        await server.SetFaultsAsync(new FaultSettings { LatencyMs = 6500 });
        client.Loader.Sync(DataLoader.SyncType.Full, true);
        client.PumpUntil(() => false, 5.8);
        client.Loader.Watchdog(); // more than five seconds, but the reply is still awaited
        // The sync, the save and the time request all arrive during the open download. None may
        // start an exchange, whichever flag it passes.
        client.Loader.Sync(DataLoader.SyncType.Full, false);
        client.Loader.Save(false);
        client.Loader.Sync(DataLoader.SyncType.TimeOnly, true);
        Assert.True(client.PumpUntil(() => !client.Loader.IsRefreshing, 30));
        Assert.Equal(1, client.Server.MaxInFlight);
        Assert.Equal(1, client.Server.Count(Api.PlayerProfileUrl));
        Assert.Equal(0, client.Server.Count(Api.PlayerProfileUrlPut) - 1); // the refused save stayed refused
    }

    [Fact]
    public async Task A_broken_reply_body_changes_nothing_and_the_retry_after_it_delivers_the_edits()
    {
        await using var run = await Started.NewAsync();
        var (server, token, client) = (run.Server, run.Token, run.Client);
        client.Profile.Value.Currencies.Coins = 1000;
        client.SaveAndUpload();
        await AddRaidAsync(server, token, -100, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        await server.SetFaultsAsync(new FaultSettings { BrokenBody = true });
        // Kept to check the identity as well: a broken reply must not even swap the profile for an
        // equal copy.
        var profile = client.Profile.Value;
        client.FullSync();
        Assert.Same(profile, client.Profile.Value);
        Assert.Equal(1000, client.Coins);
        // The retry has to be scheduled already, since nothing below asks for another sync.
        Assert.True(client.Loader.FullRetry.IsScheduled);

        await server.SetFaultsAsync(new FaultSettings());
        Assert.True(client.PumpUntil(() => client.Completed.Contains(DataLoader.SyncType.Full), 60), "the retry did not succeed");
        // 1000 - 100 = 900: the broken reply did not use up the queued edit, and the retry applied
        // it once.
        Assert.Equal(900, client.Coins);
    }

    [Fact]
    public async Task A_client_killed_between_saves_resumes_from_its_last_good_save()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        using var folder = new TempFolder();
        // The inner block disposes the first client but leaves the folder, as a killed app leaves
        // its files on the device.
        using (var first = new SyncClient(server.BaseUrl, token, folder.Path))
        {
            first.Start();
            first.Profile.Value.Currencies.Coins = 100;
            first.SaveAndUpload();
            first.PumpUntil(() => false, 1.1); // the next save lands in a later second than the upload
            first.Profile.Value.Currencies.Coins = 500;
            // Saves on the device only, so the server still has 100 coins while the device has
            // 500. The text handed back is cut in half below to make the torn file.
            Assert.True(first.Loader.SaveLocal(out var good));
            // Killed in the middle of the next save: a torn twin is what is left of it.
            File.WriteAllText(first.Store.DataPathStableTmp, good[..(good.Length / 2)]);
        }

        using var second = new SyncClient(server.BaseUrl, token, folder.Path);
        second.Start();
        // 500 shows that the complete save was loaded: the torn file was passed over, and the
        // server's 100 was not taken.
        Assert.Equal(500, second.Coins);
        second.FullSync(); // the server's copy is older than the device's
        Assert.Equal(500, second.Coins);
        second.SaveAndUpload();
        // The upload settles the difference, and the server now holds the device's value.
        Assert.Equal(500, await ServerCoinsAsync(server, token));
    }

    [Fact]
    public async Task The_save_loop_uploads_every_two_minutes_and_a_long_resume_downloads_again()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        using var folder = new TempFolder();
        // With the engine clock, stepping frames also moves the device clock, so two minutes pass
        // without real waiting.
        using var client = new SyncClient(server.BaseUrl, token, folder.Path, engineClock: true);
        client.Start();
        client.SaveAndUpload(); // the player's first upload makes the user id

        client.Loader.EarlyInitialize();
        client.Profile.Value.Currencies.Coins = 2468;
        // Taken after the first upload, so that only uploads of the save loop are counted from
        // here.
        var uploads = client.Server.Count(Api.PlayerProfileUrlPut);
        // 119 seconds stay just below the two minutes; the 3 seconds stepped later bring the total
        // to 122 and pass them.
        client.Net.Host.StepSeconds(119);
        Assert.Equal(uploads, client.Server.Count(Api.PlayerProfileUrlPut));
        Assert.True(client.Store.LoadPlayerData(out var local));
        Assert.Equal(2468, local.Currencies.Coins); // saved on the device meanwhile
        client.Net.Host.StepSeconds(3);
        Assert.True(client.PumpUntil(() => client.Server.Count(Api.PlayerProfileUrlPut) == uploads + 1 && !client.Loader.IsRefreshing));
        Assert.Equal(2468, await ServerCoinsAsync(server, token));

        await AddRaidAsync(server, token, -468, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        client.Loader.OnApplicationPausing(true);
        // The time away is passed in, so no clock has to move. Ten minutes is long enough for the
        // client to start a full download by itself.
        client.Loader.OnApplicationPausing(false, TimeSpan.FromMinutes(10));
        Assert.True(client.PumpUntil(() => client.Completed.Contains(DataLoader.SyncType.Full) && !client.Loader.IsRefreshing));
        // 2468 - 468 = 2000, which only the download after the resume can have brought.
        Assert.Equal(2000, client.Coins);
        Assert.Equal(1, client.Server.MaxInFlight);
    }
}
