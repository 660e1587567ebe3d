/*
 * Tests the development back-end over HTTP: profiles, tokens, configuration, telemetry and the
 * fault switches that make it misbehave on purpose. Each test that needs a server starts its own
 * through TestDevServer, usually registers for a token, and gets the status, the parsed body and
 * the raw reply from SendAsync. Where the reply alone does not prove enough, the test looks into
 * server.Store, server.Faults or server.Telemetry directly. Faults come from start options or from
 * SetFaultsAsync, and the settings sent there replace the earlier ones as a whole.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Vessa.DevServer;

namespace Vessa.IntegrationTests.DevServer;

public sealed class DevServerTests
{
    /// <summary>
    /// The UserId is a claim the server must overrule. Version 3 and the 120 coins are values that
    /// tests read back, and fb-1 is later sent as a header by another player.
    /// </summary>
    private const string Profile = """{"Version":3,"DataTimestamp":5,"UserData":{"UserId":"forged","FbId":"fb-1"},"Currencies":{"Coins":120}}""";

    [Fact]
    public async Task Profile_cycle_unknown_player_then_first_upload_then_update_then_delete()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();

        // A token without a profile is no error: the reply succeeds with NoData and a profile
        // whose user id is empty.
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
        Assert.Equal(200, status);
        Assert.True(body!["Success"]!.GetValue<bool>());
        Assert.False(body["Message"]!.GetValue<bool>());
        Assert.True(body["Result"]!["NoData"]!.GetValue<bool>());
        Assert.Equal("", body["Result"]!["ProfileData"]!["UserData"]!["UserId"]!.GetValue<string>());
        Assert.Equal("", body["Result"]!["DeepLink"]!.GetValue<string>());

        (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, Profile);
        Assert.Equal(200, status);
        Assert.True(body!["Result"]!["NewUserCreated"]!.GetValue<bool>());
        var userId = body["Result"]!["UserId"]!.GetValue<string>();
        // The id is made by the server on the first upload, not taken from the body.
        Assert.NotEqual("forged", userId);

        (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, Profile);
        // The same token uploads again and keeps its id, so NewUserCreated is true for the first
        // upload only.
        Assert.False(body!["Result"]!["NewUserCreated"]!.GetValue<bool>());
        Assert.Equal(userId, body["Result"]!["UserId"]!.GetValue<string>());

        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
        var result = body!["Result"]!;
        Assert.False(result["NoData"]!.GetValue<bool>());
        Assert.Equal(userId, result["UserId"]!.GetValue<string>());
        // The invitation code names the player; the client sends it on only in this form.
        Assert.Equal("DL" + userId, result["DeepLink"]!.GetValue<string>());
        Assert.True(Vessa.Social.ReferralCodeRule.Default.Accepts(result["DeepLink"]!.GetValue<string>()));
        // The server's id replaces whatever the upload claimed; the rest comes back as sent.
        Assert.Equal(userId, result["ProfileData"]!["UserData"]!["UserId"]!.GetValue<string>());
        Assert.Equal(120, result["ProfileData"]!["Currencies"]!["Coins"]!.GetValue<int>());
        // The cast gives null both for a missing member and for one of another type, so this one
        // check covers both.
        Assert.NotNull(result["ServerData"]!["Currencies"] as JsonArray);
        // The control list shows the upload as stored, under the server's id.
        var (_, listed, _) = await server.SendAsync(HttpMethod.Get, "dev/profiles");
        // Exactly one row, although the profile was uploaded twice: the second upload replaced the
        // first.
        var row = Assert.Single(listed!["Profiles"]!.AsArray())!;
        Assert.Equal(userId, row["UserId"]!.GetValue<string>());
        Assert.Equal(userId, row["Profile"]!["UserData"]!["UserId"]!.GetValue<string>());
        Assert.Equal(120, row["Profile"]!["Currencies"]!["Coins"]!.GetValue<int>());

        (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/deleteProfile/", token);
        Assert.Equal(200, status);
        Assert.True(body!["Success"]!.GetValue<bool>());
        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
        // The token still works after the deletion and is back where it began, with no data.
        Assert.True(body!["Result"]!["NoData"]!.GetValue<bool>());
        (_, listed, _) = await server.SendAsync(HttpMethod.Get, "dev/profiles");
        Assert.Empty(listed!["Profiles"]!.AsArray());
    }

    [Theory]
    [InlineData(null, 401)]
    [InlineData("not-a-token", 401)]
    [InlineData("", 401)]
    public async Task Requests_without_a_valid_token_are_refused(string? token, int expected)
    {
        await using var server = await TestDevServer.StartAsync();
        // Each row tries its token on all four endpoints, so a single one that lets the request in
        // fails the test.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "main/getProfileData/"), (HttpMethod.Put, "main/putProfileData/"), (HttpMethod.Put, "main/deleteProfile/"), (HttpMethod.Put, "main/config/") })
        {
            var (status, body, reply) = await server.SendAsync(method, path, token, Profile);
            Assert.Equal(expected, status);
            Assert.False(body!["Success"]!.GetValue<bool>());
            // The refusal also has to name the expected scheme in its WWW-Authenticate header.
            Assert.Contains("Bearer", reply.Headers.WwwAuthenticate.ToString());
        }
    }

    [Fact]
    public async Task A_token_serves_only_its_own_account_whatever_the_id_headers_say()
    {
        await using var server = await TestDevServer.StartAsync();
        var alice = await server.RegisterAsync();
        var bob = await server.RegisterAsync();
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", alice, Profile);
        // A player has no user id before the first upload, so both must upload before the ids can
        // be mixed.
        var aliceId = body!["Result"]!["UserId"]!.GetValue<string>();
        (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", bob, """{"UserData":{"FbId":"fb-bob"}}""");
        var bobId = body!["Result"]!["UserId"]!.GetValue<string>();

        // Bob's token with Alice's ids: refused, never Alice's profile.
        var (status, refused, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", bob, null, ("X-Sorvel-PlayerId", aliceId));
        // 403 and not 401: the token is valid, but the header names a different player.
        Assert.Equal(403, status);
        Assert.Null(refused!["Result"]);
        (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", bob, Profile, ("X-Sorvel-PlayerId", aliceId));
        // Writing under another player's id is refused in the same way as reading.
        Assert.Equal(403, status);

        // A social-network id header alone proves nothing: Bob still gets Bob.
        (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", bob, null, ("X-Sorvel-FbId", "fb-1"));
        // fb-1 is the id in Alice's profile, yet the token alone decides whose data comes back.
        Assert.Equal(200, status);
        Assert.Equal(bobId, body!["Result"]!["UserId"]!.GetValue<string>());

        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", alice);
        Assert.Equal(120, body!["Result"]!["ProfileData"]!["Currencies"]!["Coins"]!.GetValue<int>());
    }

    [Fact]
    public async Task Players_and_tokens_survive_a_restart_and_tokens_are_not_stored_in_clear()
    {
        // Declared outside both server blocks, so the folder outlives the first server and the
        // second one opens the same data.
        using var data = new TempFolder();
        string token, userId;
        // The block ends with the server's disposal, so the file is read and the second server
        // started only after the first has shut down.
        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            token = await server.RegisterAsync();
            var (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, Profile);
            userId = body!["Result"]!["UserId"]!.GetValue<string>();
        }
        var file = await File.ReadAllTextAsync(Path.Combine(data.Path, DevStore.FileName));
        // The token is searched for as it stands; a copy kept in readable form would be found.
        Assert.DoesNotContain(token, file);

        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            // No new registration here: the token handed out before the restart must open the same
            // account from what was stored.
            var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
            Assert.Equal(200, status);
            Assert.Equal(userId, body!["Result"]!["UserId"]!.GetValue<string>());
            Assert.Equal(3, body["Result"]!["ProfileData"]!["Version"]!.GetValue<int>());
        }
    }

    /// <summary>
    /// The first two rows hold nothing usable and give no accounts, but must not stop the server
    /// from starting. In the last row two of three entries count, so one bad entry does not cost
    /// the others.
    /// </summary>
    [Theory]
    [InlineData("{\"Accounts\": [ broken", 0)]
    [InlineData("""{"Accounts":[null],"Config":{}}""", 0)]
    // Damage in one account costs that account alone: a null edit list, a byte-order mark before the text.
    [InlineData("\uFEFF{\"Accounts\":[{\"AccountId\":\"a1\",\"TokenHash\":\"h1\",\"PendingEdits\":null},{\"AccountId\":\"a2\",\"TokenHash\":\"h2\"},{\"TokenHash\":\"h3\"}],\"Config\":{}}", 2)]
    public async Task An_old_state_file_is_imported_account_by_account_and_then_kept_aside(string content, int accounts)
    {
        using var data = new TempFolder();
        // Written before the server starts, because the import belongs to the start.
        await File.WriteAllTextAsync(Path.Combine(data.Path, DevStore.OldFileName), content);
        await using var server = await TestDevServer.StartAsync(data.Path);
        Assert.Equal(accounts, server.Store.AccountCount);
        var token = await server.RegisterAsync();
        // Registration must work after the import, even when the old file was unreadable.
        Assert.False(string.IsNullOrEmpty(token));
        // The old file is renamed whether or not it could be read, so the next start does not find
        // it and import it again.
        Assert.Single(Directory.GetFiles(data.Path, DevStore.OldFileName + ".imported-*"));
        Assert.False(File.Exists(Path.Combine(data.Path, DevStore.OldFileName)));
    }

    [Fact]
    public async Task It_listens_on_the_loopback_address_only_whatever_the_environment_asks()
    {
        // In .NET configuration a double underscore in a variable name separates sections, so this
        // reads as Kestrel:Endpoints:Open:Url and asks for one more endpoint. It must be set
        // before the server starts, when configuration is read.
        const string variable = "Kestrel__Endpoints__Open__Url";
        Environment.SetEnvironmentVariable(variable, "http://0.0.0.0:0");
        try
        {
            await using var server = await TestDevServer.StartAsync();
            Assert.All(server.BoundUrls, url => Assert.StartsWith("http://127.0.0.1:", url));
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even when the assertion
            // fails; null deletes it.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Theory]
    [InlineData("rebound.example", 400)]
    [InlineData("localhost", 200)]
    [InlineData("127.0.0.1", 200)]
    public async Task Only_requests_naming_this_machine_are_answered(string host, int expected)
    {
        await using var server = await TestDevServer.StartAsync();
        foreach (var (method, path) in new[] { (HttpMethod.Get, "dev/faults"), (HttpMethod.Get, "dev/telemetry"), (HttpMethod.Put, "main/dev/register/") })
        {
            using var request = new HttpRequestMessage(method, path);
            // This replaces the name that HttpClient would take from the address, while the
            // connection still goes to the local server. The 400 therefore depends on the name
            // alone and not on where the request came from.
            request.Headers.Host = host;
            using var reply = await server.Http.SendAsync(request);
            Assert.Equal(expected, (int)reply.StatusCode);
        }
    }

    [Fact]
    public async Task Every_reply_carries_the_server_time_and_paths_take_the_trailing_slash()
    {
        await using var server = await TestDevServer.StartAsync();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The paths cover both spellings of the slash, the probe, and a profile request without a
        // token, which is refused but must still carry the time.
        foreach (var path in new[] { "main/serverTime/", "main/serverTime", "quintrel/live.txt", "main/getProfileData/" })
        {
            var (_, _, reply) = await server.SendAsync(HttpMethod.Get, path);
            // GetValues throws when the header is missing and Single when it is repeated, so
            // exactly one stamp is required.
            var stamp = long.Parse(reply.Headers.GetValues("X-Sorvel-ServerTime").Single(), CultureInfo.InvariantCulture);
            // One second of slack below for rounding to whole seconds, and sixty above for a slow
            // run.
            Assert.InRange(stamp, before - 1, before + 60);
        }
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        Assert.Equal(200, status);
        Assert.InRange(body!["Result"]!["ServerTime"]!.GetValue<long>(), before - 1, before + 60);
    }

    [Fact]
    public async Task Maintenance_answers_503_with_a_restore_time_on_game_endpoints_only()
    {
        await using var server = await TestDevServer.StartAsync(null, "--maintenance", "--restore-at", "1900000000");
        var (status, _, reply) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        Assert.Equal(503, status);
        // The restore time comes back in the header just as it was given to the option.
        Assert.Equal("1900000000", reply.Headers.GetValues("X-Sorvel-RestoringServiceAt").Single());
        (status, _, _) = await server.SendAsync(HttpMethod.Get, "quintrel/live.txt");
        // The probe path goes on answering during maintenance.
        Assert.Equal(200, status);

        // Default settings replace those from the command line, which ends the maintenance without
        // a restart.
        await server.SetFaultsAsync(new FaultSettings());
        (status, _, _) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task Login_forbidden_answers_423_on_every_path_but_the_controls_and_the_probe()
    {
        await using var server = await TestDevServer.StartAsync();
        // Taken before the switch goes on, so the refused requests below carry a valid token and
        // the 423 cannot be blamed on it.
        var token = await server.RegisterAsync();
        await server.SetFaultsAsync(new FaultSettings { LoginForbidden = true });
        // The last path does not exist and still gives 423 instead of 404, so the switch is
        // applied ahead of the lookup of the path.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "main/serverTime/"), (HttpMethod.Get, "main/getProfileData/"), (HttpMethod.Put, "vessa/vessa_stats.php/"), (HttpMethod.Get, "no/such/path") })
        {
            var (status, _, _) = await server.SendAsync(method, path, token, "{}");
            Assert.Equal(423, status);
        }
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "quintrel/live.txt")).Status);
        // The controls have to stay reachable, or the switch could not be turned off again over
        // HTTP.
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Get, "dev/faults")).Status);
    }

    [Fact]
    public async Task Minimum_version_broken_body_and_latency_switches()
    {
        await using var server = await TestDevServer.StartAsync(null, "--min-version", "1.2.3");
        var (_, _, reply) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        Assert.Equal("1.2.3", reply.Headers.GetValues("X-Sorvel-MinVersion").Single());

        // These settings leave the minimum version out, so the 1.2.3 from the start option is
        // dropped as well; the last assertion relies on that.
        await server.SetFaultsAsync(new FaultSettings { BrokenBody = true, LatencyMs = 300 });
        var watch = Stopwatch.StartNew();
        var (status, body, broken) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        // The limit lies 50 ms under the configured 300 to allow for coarse timers.
        Assert.True(watch.ElapsedMilliseconds >= 250, $"answered after {watch.ElapsedMilliseconds} ms");
        Assert.Equal(200, status);
        // The text does not parse, so SendAsync gives no body. The status stays 200, and a client
        // learns of the damage only by parsing.
        Assert.Null(body);
        Assert.Equal(Replies.BrokenBody, await broken.Content.ReadAsStringAsync());
        Assert.False(broken.Headers.Contains("X-Sorvel-MinVersion"));
    }

    [Theory]
    [InlineData("""{"LatencyMs": -1}""")]
    [InlineData("""{"MinVersion": "one.two"}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"MinVersion": "1.2.3\n"}""")]
    [InlineData("""{"MinVersion": "1.2.\u0663"}""")]
    [InlineData("""{"MinVersion": "\ud800"}""")]
    [InlineData("""{"LatencyMs": "5"}""")]
    public async Task Unusable_fault_settings_are_refused_and_change_nothing(string settings)
    {
        await using var server = await TestDevServer.StartAsync(null, "--latency-ms", "0");
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "dev/faults", null, settings);
        Assert.Equal(400, status);
        // Latency was started at 0 and no version was set, so a setting that was applied before
        // the refusal would show here.
        Assert.Equal(0, server.Faults.Current.LatencyMs);
        Assert.Null(server.Faults.Current.MinVersion);
        // Every later reply is still a sound one.
        (status, _, _) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        Assert.Equal(200, status);
    }

    /// <summary>
    /// One row for each kind of mistake: a port above 65535, text where a number belongs, an
    /// unknown name, and a version with two parts instead of three. Parse throws before any server
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--latency-ms", "x")]
    [InlineData("--unknown", "1")]
    [InlineData("--min-version", "1.2")]
    public void Unusable_options_are_reported(string name, string value) =>
        Assert.Throws<Vessa.Cli.UsageException>(() => DevServerOptions.Parse([name, value]));

    [Fact]
    public async Task Telemetry_batches_are_stored_for_reading_back()
    {
        await using var server = await TestDevServer.StartAsync();
        // Telemetry is taken without a token.
        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "vessa/vessa_stats.php/", null, """{"HasFacebook":false,"MpId":"u1","Events":[{"Key":"game-loaded"}]}""");
        Assert.Equal(200, status);
        Assert.Equal("ok", body!["Status"]!.GetValue<string>());
        (status, _, _) = await server.SendAsync(HttpMethod.Put, "vessa/vessa_stats.php/", null, "not json");
        Assert.Equal(400, status);

        var (_, stored, _) = await server.SendAsync(HttpMethod.Get, "dev/telemetry");
        // Exactly one batch: the refused text before it left nothing behind.
        var batch = Assert.Single(stored!.AsArray());
        Assert.Equal("game-loaded", batch!["Events"]![0]!["Key"]!.GetValue<string>());
    }

    /// <summary>
    /// Only the first row is valid. Key must be text, Coins a whole number (5 passes, 1.5 and
    /// "lots" do not), each event an object, Events an array and HasFacebook a boolean.
    /// </summary>
    [Theory]
    [InlineData("""{"Events":[{"Key":"a","Coins":5,"Time":1700000000}]}""", 200)]
    [InlineData("""{"Events":[{"Key":5}]}""", 400)]
    [InlineData("""{"Events":[{"Key":"a","Coins":"lots"}]}""", 400)]
    [InlineData("""{"Events":[{"Key":"a","Coins":1.5}]}""", 400)]
    [InlineData("""{"Events":["a"]}""", 400)]
    [InlineData("""{"HasFacebook":"yes","Events":[]}""", 400)]
    [InlineData("""{"Events":{}}""", 400)]
    public async Task Telemetry_batches_of_the_wrong_shape_are_refused(string body, int expected)
    {
        await using var server = await TestDevServer.StartAsync();
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "vessa/vessa_stats.php/", null, body);
        Assert.Equal(expected, status);
        // Read straight from the server's memory, so it also shows that a refused batch is not
        // kept.
        Assert.Equal(expected == 200 ? 1 : 0, server.Telemetry.Snapshot().Count);
    }

    [Theory]
    [InlineData("main/putProfileData/", """{"UserData":{"FbId":"a"},"UserData":{"FbId":"b"}}""")]
    [InlineData("main/config/", """{"AbTestGroups":[],"AbTestGroups":[]}""")]
    [InlineData("vessa/vessa_stats.php/", """{"Events":[],"Events":[]}""")]
    [InlineData("main/putProfileData/", "[1,2]")]
    [InlineData("main/putProfileData/", """{"UserData":{"FbId":"\ud800"}}""")]
    [InlineData("main/putProfileData/", """{"Stats":{"\udc00":1}}""")]
    [InlineData("main/config/", """{"AbTestGroups":[],"CurrentConfigId":"\ud800"}""")]
    [InlineData("vessa/vessa_stats.php/", """{"Events":[{"Key":"\ud800"}]}""")]
    [InlineData("dev/edits", """{"List":"\ud800"}""")]
    public async Task A_body_naming_a_member_twice_or_not_an_object_is_a_bad_request_not_a_server_fault(string path, string body)
    {
        await using var server = await TestDevServer.StartAsync();
        // The token is sent on all paths, so none of the rows can fail for want of one.
        var token = await server.RegisterAsync();
        var (status, reply, _) = await server.SendAsync(HttpMethod.Put, path, token, body);
        Assert.Equal(400, status);
        Assert.NotNull(reply);
        Assert.Empty(server.Telemetry.Snapshot());
        // A refused upload makes no user id.
        var (_, profile, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", token);
        // The account was new, so an empty id here means that the refused upload did not create a
        // user.
        Assert.Equal("", profile!["Result"]!["UserId"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_server_error_switch_fails_game_and_telemetry_paths_but_not_the_probe()
    {
        await using var server = await TestDevServer.StartAsync(null, "--server-error");
        // Confirms that the start option reached the same switch that SetFaultsAsync changes.
        Assert.True(server.Faults.Current.ServerError);
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "vessa/vessa_stats.php/", null, """{"Events":[]}""");
        // The body is valid, as the last request of this test shows, so the 500 comes from the
        // switch.
        Assert.Equal(500, status);
        (status, _, _) = await server.SendAsync(HttpMethod.Get, "main/serverTime/");
        Assert.Equal(500, status);
        (status, _, _) = await server.SendAsync(HttpMethod.Get, "quintrel/live.txt");
        Assert.Equal(200, status);
        // The batch was refused before it was stored, not stored and then answered with an error.
        Assert.Empty(server.Telemetry.Snapshot());

        await server.SetFaultsAsync(new FaultSettings());
        (status, _, _) = await server.SendAsync(HttpMethod.Put, "vessa/vessa_stats.php/", null, """{"Events":[]}""");
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task Configuration_reports_changed_or_unchanged_against_the_clients_identifier()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/config/", token, """{"AbTestGroups":["a"],"CurrentConfigId":"old"}""");
        var result = body!["Result"]!;
        // The client's id "old" is not the current one, so the status is 2 and the configuration
        // comes with it.
        Assert.Equal(2, result["Status"]!.GetValue<int>());
        Assert.True(result["ServerConfig"]!["General"]!["NextAttackTimerInMinutes"]!.GetValue<int>() > 0);
        var id = result["Identifier"]!.GetValue<string>();

        (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/config/", token, $$"""{"AbTestGroups":[],"CurrentConfigId":"{{id}}"}""");
        // Sending the received identifier back gives 1, unchanged. The test groups differ between
        // the two calls, so the identifier does not depend on them.
        Assert.Equal(1, body!["Result"]!["Status"]!.GetValue<int>());
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/config/", token, """{"CurrentConfigId":"x"}""");
        // AbTestGroups is required: an empty array was accepted above, but leaving it out is a bad
        // request.
        Assert.Equal(400, status);
    }
}
