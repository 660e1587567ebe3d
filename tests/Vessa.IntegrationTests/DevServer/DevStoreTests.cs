/*
 * Starts the development back-end on a temporary data folder, writes to it over HTTP and compares
 * what it acknowledged with what its SQLite store gives back. Several tests stop the server and
 * start another on the same folder, so the second one can answer only from disk. Damage is done by
 * writing to the database file directly, and the kill test runs the back-end as a separate process
 * so that it can end without a shutdown. Profile makes the uploads and VersionOf reads them back;
 * the version number is what ties a stored profile to one particular upload.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vessa.DevServer;
using Vessa.IntegrationTests.CommandLines;

namespace Vessa.IntegrationTests.DevServer;

/// <summary>The back-end's store on a real data folder: what it acknowledged is what it kept.</summary>
public sealed class DevStoreTests
{
    /// <summary>
    /// Profile(7) gives {"Version":7,"UserData":{"FbId":"fb-7"},"Pad":""}: with two dollar signs
    /// only doubled braces are filled in, and single ones stay JSON. The padding sets how much room
    /// an upload takes in the database.
    /// </summary>
    private static string Profile(int version, int padding = 0) =>
        $$"""{"Version":{{version}},"UserData":{"FbId":"fb-{{version}}"},"Pad":"{{new string('p', padding)}}"}""";

    /// <summary>
    /// Null means that the back-end answered 200 but holds no readable profile for the account. A
    /// refused token fails the assertion instead, so a lost account can't pass for an empty one.
    /// The request also delivers the account's pending edits, so a later fetch no longer shows
    /// them.
    /// </summary>
    private static async Task<int?> VersionOf(TestDevServer server, string token)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
        Assert.Equal(200, status);
        return body!["Result"]!["NoData"]!.GetValue<bool>() ? null : body["Result"]!["ProfileData"]!["Version"]!.GetValue<int>();
    }

    [Fact]
    public async Task On_a_full_disk_a_change_is_a_503_that_keeps_nothing_and_every_200_was_kept()
    {
        using var data = new TempFolder();
        // Holds one entry for each account that was registered; a null version says its upload was
        // refused and must read back as no data.
        var acknowledged = new List<(string Token, int? Version)>();
        var refusals = 0;
        // A database that may not grow past 148 KB (its empty tables and indexes take 4 KB each) fails its commits as a full disk does.
        await using (var server = await TestDevServer.StartWithStoreAsync(new StoreSettings { MaxDatabaseBytes = 148 * 1024 }, data.Path))
        {
            // Forty uploads of 8,000 padding characters come to 320,000, more than twice the
            // 151,552 bytes allowed, so the store has to fill up before the rounds run out. Going
            // on to six refusals shows that it keeps refusing properly after the first.
            for (var round = 0; round < 40 && refusals < 6; round++)
            {
                var (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/dev/register/");
                if (status != 200)
                {
                    Assert.Equal(503, status);
                    // A refused registration returns no token, so there is no account to look up
                    // later and only the refusal is counted.
                    refusals++;
                    continue;
                }
                var token = body!["Result"]!["Token"]!.GetValue<string>();
                (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, Profile(round, 8000));
                if (status == 200) acknowledged.Add((token, round));
                else
                {
                    Assert.Equal(503, status);
                    Assert.False(body!["Success"]!.GetValue<bool>());
                    refusals++;
                    // The registration itself was acknowledged, so after the restart this token
                    // must still be valid while its profile is missing.
                    acknowledged.Add((token, null));
                    // Nothing of the refused upload is kept: no profile and no user id.
                    var (_, profile, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
                    Assert.Equal("", profile!["Result"]!["UserId"]!.GetValue<string>());
                }
            }
            // These two checks keep the test from passing on nothing: without a refusal the limit
            // was never reached, and without an accepted upload the restart would compare only
            // nulls.
            Assert.True(refusals > 0, "the store never filled up");
            Assert.Contains(acknowledged, a => a.Version != null);
        }

        // This server is started without the small limit and has only the folder in common with
        // the first, so its answers show what really reached the disk.
        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            foreach (var (token, version) in acknowledged) Assert.Equal(version, await VersionOf(server, token));
        }
    }

    [Fact]
    public async Task Damaged_rows_cost_their_own_account_that_piece_and_nobody_else_anything()
    {
        using var data = new TempFolder();
        string alice, bob, carol;
        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            (alice, bob, carol) = (await server.RegisterAsync(), await server.RegisterAsync(), await server.RegisterAsync());
            foreach (var token in new[] { alice, bob, carol }) await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, Profile(7));
            // Both edits must be acknowledged here, because one of them is damaged below and the
            // other has to survive.
            foreach (var amount in new[] { 10, 20 })
                Assert.Equal(204, (await server.SendAsync(HttpMethod.Put, "dev/edits", bob, $$"""{"List":"Currencies","Type":1,"Amount":{{amount}}}""")).Status);
        }

        // The first server is disposed by now, so the file is changed between two runs. With
        // pooling off, disposing the connection really closes the file, and it isn't held open
        // during the restart or when the folder is deleted.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data.Path, DevStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var damage = db.CreateCommand();
            // Rows are picked by lowest and highest rowid, not by account, which is why the checks
            // below count versions. With three profiles the two picks are different rows: one
            // loses its JSON, the other only gains a leading U+FEFF. The oldest edit gets text as
            // its type.
            damage.CommandText = """
                UPDATE profiles SET profile = 'not json' WHERE rowid = (SELECT MIN(rowid) FROM profiles);
                UPDATE edits SET type = 'x' WHERE id = (SELECT MIN(id) FROM edits);
                UPDATE profiles SET profile = char(65279) || profile WHERE rowid = (SELECT MAX(rowid) FROM profiles);
                """;
            damage.ExecuteNonQuery();
        }

        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            var versions = new List<int?>();
            foreach (var token in new[] { alice, bob, carol }) versions.Add(await VersionOf(server, token));
            // The one damaged profile reads as none; the byte-order mark is no damage.
            Assert.Equal(1, versions.Count(v => v == null));
            Assert.Equal(2, versions.Count(v => v == 7));
            // One profile and one edit were set aside. The profile with the byte-order mark must
            // not be counted.
            Assert.Equal(2, server.Store.SetAsideCount);

            var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", bob);
            Assert.Equal(200, status);
            // The loop above has already fetched Bob's profile, and his surviving edit with it, so
            // this second fetch must bring none. The check is left out when the damaged profile
            // was his own.
            if (versions[1] == 7) Assert.Empty(body!["Result"]!["ServerData"]!["Currencies"]!.AsArray());
            (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", alice, Profile(8));
            Assert.Equal(200, status);
            // The earlier uploads were all version 7, so an 8 can only come from the upload made
            // after the damage.
            Assert.Equal(8, await VersionOf(server, alice));
        }
    }

    [Fact]
    public async Task An_edit_the_store_reads_is_delivered_once_next_to_one_it_set_aside()
    {
        using var data = new TempFolder();
        await using var server = await TestDevServer.StartAsync(data.Path);
        var token = await server.RegisterAsync();
        await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, Profile(1));
        foreach (var amount in new[] { 10, 20 })
            await server.SendAsync(HttpMethod.Put, "dev/edits", token, $$"""{"List":"Currencies","Type":1,"Amount":{{amount}}}""");
        // The server keeps running here, so the test depends on edits being read from the database
        // when a profile is requested.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data.Path, DevStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var damage = db.CreateCommand();
            // The condition looks at the old value, so only the edit of 10 is hit. It gets an
            // unknown list name and a blob for its amount, two faults in a single row.
            damage.CommandText = "UPDATE edits SET list = 'Elsewhere', amount = x'00ff' WHERE amount = 10";
            damage.ExecuteNonQuery();
        }

        var (_, first, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
        var (_, second, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);

        Assert.Equal([20L], first!["Result"]!["ServerData"]!["Currencies"]!.AsArray().Select(e => e!["Amount"]!.GetValue<long>()));
        // The first reply delivered the edit of 20, so it must not come a second time.
        Assert.Empty(second!["Result"]!["ServerData"]!["Currencies"]!.AsArray());
        // The row counts once although two of its columns are bad and the profile was fetched
        // twice.
        Assert.Equal(1, server.Store.SetAsideCount);
    }

    [Fact]
    public async Task Registrations_over_the_minute_cap_are_refused_and_make_no_account()
    {
        await using var server = await TestDevServer.StartWithStoreAsync(new StoreSettings { RegistrationsPerMinute = 3 }, null);
        // Uses up the cap exactly, so the next request is the first one over it.
        for (var i = 0; i < 3; i++) await server.RegisterAsync();

        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/dev/register/");

        Assert.Equal(429, status);
        Assert.False(body!["Success"]!.GetValue<bool>());
        Assert.Equal(3, server.Store.AccountCount);
    }

    [Fact]
    public async Task A_kill_during_writes_loses_no_acknowledged_registration_or_upload()
    {
        using var data = new TempFolder();
        var port = FreePort();
        // Each token with the last profile version whose upload was answered 200 (null: none yet).
        var acknowledged = new Dictionary<string, int?>();
        (string Token, int Version)? inFlight = null;
        // Written by the upload loop and read by the kill task at the same time, hence the
        // Interlocked and Volatile calls.
        var uploads = 0;
        // A separate process is needed because Kill ends it at once, with no chance to flush or
        // close the store. Disposing a server inside the test would be an orderly stop.
        using (var process = BuiltProgram.Start(BuiltProgram.DevServer, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data.Path]))
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            await WaitUntilUp(http);
            // The kill comes at a moment of its own, whatever the exchange is doing then, once a few
            // uploads have been answered (a fixed delay gives a loaded machine none at all).
            var kill = Task.Run(async () =>
            {
                var patience = Stopwatch.StartNew();
                while (Volatile.Read(ref uploads) < 10 && patience.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
                // A random 0 to 299 ms lets the kill land at a different point of the exchange on
                // each run.
                await Task.Delay(Random.Shared.Next(300));
                process.Kill();
            });
            var tokens = new List<string>();
            try
            {
                // The count is only an upper bound; the loop is meant to end with the exception
                // thrown when the process dies.
                for (var round = 0; round < 100_000; round++)
                {
                    // Registrations stay under the per-minute cap; uploads go on to the accounts there are.
                    if (tokens.Count < 40)
                    {
                        using var registered = await http.PutAsync("main/dev/register/", null);
                        registered.EnsureSuccessStatusCode();
                        var token = JsonNode.Parse(await registered.Content.ReadAsStringAsync())!["Result"]!["Token"]!.GetValue<string>();
                        tokens.Add(token);
                        acknowledged[token] = null;
                    }
                    // While accounts are still being added the remainder is the newest one: in
                    // round 5 there are six tokens and 5 % 6 is 5. From round 40 on it goes
                    // through the forty in turn, starting with 40 % 40 = 0.
                    var target = tokens[round % tokens.Count];
                    // Must be set before sending: the kill can come after the commit but before
                    // the reply, and then this version may be on disk without having been
                    // acknowledged.
                    inFlight = (target, round + 1);
                    using var request = new HttpRequestMessage(HttpMethod.Put, "main/putProfileData/") { Content = new StringContent(Profile(round + 1, 2000)) };
                    request.Headers.Authorization = new("Bearer", target);
                    using var put = await http.SendAsync(request);
                    put.EnsureSuccessStatusCode();
                    // Recorded only after a success status. The in-flight mark is cleared last, so
                    // at no moment is a sent version missing from both records.
                    acknowledged[target] = round + 1;
                    Interlocked.Increment(ref uploads);
                    inFlight = null;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // The kill cut the exchange short.
            }
            // Brings out any failure of the kill task, and makes sure the kill was issued before
            // the wait for the exit. The process must be gone before the next server opens the
            // same folder.
            await kill;
            process.WaitForExit();
        }

        Assert.True(uploads > 5, $"{uploads} uploads before the kill");
        await using var server = await TestDevServer.StartAsync(data.Path);
        foreach (var (token, version) in acknowledged)
        {
            // Suppose an account has version 3 acknowledged and version 43 was in flight: both 3
            // and 43 are accepted. Any other account must show exactly its acknowledged version,
            // or null if it was only registered.
            var found = await VersionOf(server, token);
            // The upload cut short by the kill may or may not have committed; everything answered 200 must be there.
            if (inFlight is { } cut && cut.Token == token) Assert.True(found == version || found == cut.Version, $"found {found}");
            else Assert.Equal(version, found);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The listener is disposed on return, which
    /// frees the port for the program started next.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Tries every 50 ms while connections are refused. After 200 failed tries, at least ten
    /// seconds, the filter no longer matches and the exception fails the test.
    /// </summary>
    private static async Task WaitUntilUp(HttpClient http)
    {
        for (var tries = 0; ; tries++)
        {
            try
            {
                using var reply = await http.GetAsync("");
                if (reply.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) when (tries < 200)
            {
            }
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task An_account_without_a_user_id_takes_the_one_its_first_upload_names_only_when_nobody_holds_it()
    {
        using var data = new TempFolder();
        await using var server = await TestDevServer.StartAsync(data.Path);
        // Returns whether the back-end says it created a new user, and the id it settled on, which
        // need not be the claimed one.
        async Task<(bool Created, string UserId)> Upload(string token, string claimed)
        {
            var body = new JsonObject { ["Version"] = 1, ["UserData"] = new JsonObject { ["UserId"] = claimed, ["FbId"] = "" } }.ToJsonString();
            var (status, reply, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, body);
            Assert.Equal(200, status);
            return (reply!["Result"]!["NewUserCreated"]!.GetValue<bool>(), reply["Result"]!["UserId"]!.GetValue<string>());
        }

        // A player whose back-end state was wiped keeps the id its progress and friends know.
        var first = await server.RegisterAsync();
        // Taking over a claimed id is not reported as a new user, even though the account was
        // registered a moment ago.
        Assert.Equal((false, "U00C0FFEE00000001"), await Upload(first, "U00C0FFEE00000001"));
        // Once it has one, another name in a later upload changes nothing.
        Assert.Equal((false, "U00C0FFEE00000001"), await Upload(first, "U00C0FFEE00000002"));

        // Held by an account, held by a computer player, or not in the shape this back-end issues: a new id.
        foreach (var claimed in new[] { "U00C0FFEE00000001", "UB0700000000001", "u00c0ffee00000003", "" })
        {
            // Each claim needs a fresh account, because one that already has an id ignores
            // whatever an upload names.
            var (created, userId) = await Upload(await server.RegisterAsync(), claimed);
            Assert.True(created, claimed);
            // The pattern alone would not do: the first claim has the right shape and is refused
            // only because another account holds it.
            Assert.NotEqual(claimed, userId);
            Assert.Matches("^U[0-9A-F]{16}$", userId);
        }
    }
}
