/*
 * Checks which player profile the data loader ends up with after downloads, local loads, saves and
 * account switches, and what it then stores, uploads and reports. A typical test puts one copy in
 * memory or in the rig's store, lets the scripted server answer with another, and tells them apart
 * by their coins. Download starts a full sync and answers it at once; the time request that
 * LoadGame sends is answered before it, to free the busy flag. Profile timestamps are ticks
 * compared by whole seconds, while currency edits carry Unix seconds and are applied once, guarded
 * by a time saved in the profile.
 */
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using static Vessa.Net.DataLoader;
using Kiln.Json;

namespace Vessa.Tests.net.sync;

/// <summary>
/// ServerTime is static and is both set and read here. xUnit runs the tests of one collection in
/// turn, so the classes that share it cannot disturb each other.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class DataLoaderProfileTests
{
    /// <summary>
    /// Falls on a whole second, so an offset of 10,000,000 ticks reaches the next second and an
    /// offset of -1 falls back into the one before.
    /// </summary>
    private static readonly long Base = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>
    /// The reply is handled inside Complete, so callers can assert at once without stepping the
    /// host.
    /// </summary>
    private static void Download(SyncRig rig, ProfileDataJson reply)
    {
        rig.Loader.Sync(SyncType.Full, true);
        rig.Server.Last(Api.PlayerProfileUrl).Complete(reply);
    }

    /// <summary>
    /// Time is in Unix seconds. It decides whether a later download applies the edit again, so
    /// edits that must count as new need a later time.
    /// </summary>
    private static ServerCurrencyEdit Edit(long time, long amount, ServerCurrencyEdit.CurrencyType type = ServerCurrencyEdit.CurrencyType.Coins) =>
        new() { Time = time, Amount = amount, Type = type };

    // local: where the device's candidate comes from ("memory", "file", "none").
    [Theory]
    [InlineData("memory", 0L, "u-1", 9_000_000L, "local")] // 0.9 s later, same whole second
    [InlineData("memory", 0L, "u-1", 10_000_000L, "server")] // a whole second later
    [InlineData("memory", 0L, "u-1", 0L, "local")] // equal
    [InlineData("memory", 50_000_000L, "", 0L, "server")] // local has no user id, however new
    [InlineData("file", 0L, "u-1", 9_000_000L, "local")]
    [InlineData("file", 20_000_000L, "u-1", 10_000_000L, "local")]
    [InlineData("none", 0L, "u-1", -10_000_000L, "server")] // the local load fails
    public void The_profile_kept_after_a_full_download(string local, long localOffset, string localUser, long serverOffset, string expected)
    {
        using var rig = new SyncRig();
        // In the "none" row this profile is built but put nowhere, so the server's copy wins
        // although it is a second older.
        var device = SyncRig.NewProfile(localUser, "fb-1", coins: 111, timestamp: Base + localOffset);
        if (local == "file") Assert.True(rig.Store.ForceSaveProfile(device, out _));
        if (local == "memory") rig.Profile.Value = device;

        Download(rig, SyncRig.Reply(SyncRig.NewProfile("u-old", "fb-1", coins: 999, timestamp: Base + serverOffset), "u-server"));

        // Whole seconds are compared and a tie goes to the local copy: 0.9 s later on the server
        // is still a tie, 1.0 s is not. A local copy without a user id loses even when it is 5 s
        // newer.
        Assert.Equal(expected == "server" ? 999 : 111, rig.Profile.Value.Currencies.Coins);
        // Whichever copy is kept takes the id of the reply, so u-old must not survive either.
        Assert.Equal("u-server", rig.Profile.Value.UserData.UserId);
        Assert.Equal(expected == "server", rig.Telemetry.Contains(("SAVING", "USING-SERVER")));
        // The choice is on the device at once.
        Assert.True(rig.Store.LoadPlayerData(out var stored));
        Assert.Equal(rig.Profile.Value.Currencies.Coins, stored!.Currencies.Coins);
        Assert.Equal([SyncType.Full], rig.Completed);
    }

    [Fact]
    public void Changes_not_yet_saved_survive_a_download_that_keeps_the_local_copy()
    {
        using var rig = new SyncRig();
        var device = SyncRig.NewProfile("u-1", "fb-1", coins: 100, timestamp: Base);
        Assert.True(rig.Store.ForceSaveProfile(device, out _));
        rig.Loader.LoadGame();
        // Ends LoadGame's own time request, which holds the busy flag, before the full download
        // starts.
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        rig.Profile.Value.Currencies.Coins += 5000; // a purchase just granted

        // The timestamps are equal, so the local copy is kept. It has to be the one in memory:
        // reading the device file again would bring back 100 coins and lose the 5000.
        Download(rig, SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1", coins: 100, timestamp: Base), "u-1"));
        Assert.Equal(5100, rig.Profile.Value.Currencies.Coins);
    }

    [Fact]
    public void A_reload_that_cannot_read_the_device_copy_keeps_the_profile_in_memory()
    {
        using var rig = new SyncRig(defaultProfile: () => SyncRig.NewProfile("", "", coins: 3));
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1", coins: 500);
        // This text cannot be parsed, so the load fails. The default profile with 3 coins must not
        // then replace the one already in memory.
        File.WriteAllText(rig.Store.DataPathStable, "{not a profile");
        rig.Loader.LoadGame();
        Assert.Equal(500, rig.Profile.Value.Currencies.Coins);
        Assert.Equal(1, rig.Server.Count(Api.ServerTimeUrl));
    }

    [Fact]
    public void A_reply_without_a_user_record_gets_one()
    {
        using var rig = new SyncRig();
        // The text has no UserData, yet the reply's user id must find a record to go into.
        var server = JsonUtility.FromJson<PlayerData>("""{"Version":3,"Currencies":{"Coins":42}}""");
        Download(rig, SyncRig.Reply(server, "u-77"));
        Assert.Equal("u-77", rig.Profile.Value.UserData.UserId);
        Assert.Equal(42, rig.Profile.Value.Currencies.Coins);
        Assert.False(rig.Loader.IsRefreshing);
    }

    [Theory]
    [InlineData(300L, -500L, 108L)] // 64 % of the balance
    [InlineData(1000L, -500L, 500L)]
    [InlineData(1000L, 0L, 1000L)]
    [InlineData(1000L, 1L, 1001L)]
    [InlineData(50_000_000_001L, -16_777_217L, 49_983_222_784L)] // beyond single precision
    [InlineData(100_000_000_007L, -200_000_000_000L, 36_000_000_003L)]
    [InlineData(-50L, -10L, 10000L)] // ends below zero
    public void Coin_edits(long balance, long amount, long expected)
    {
        using var rig = new SyncRig();
        // 16,777,217 is 2^24 + 1, the first whole number a float cannot hold, so that row fails if
        // amounts pass through single precision.
        var profile = SyncRig.NewProfile("u-1", "fb-1", coins: balance);
        rig.Profile.Value = profile;
        rig.Loader.ApplyCurrencyEdits(profile, new ServerData { Currencies = [Edit(100, amount)] }, DateTime.MinValue);
        // A loss is capped at 64 % of the balance: 300 - 500 takes only 192 and leaves 108, while
        // 1000 - 500 stays under the cap of 640 and applies in full. The cap is cut to a whole
        // number: for 100,000,000,007 it is 64,000,000,004, which leaves 36,000,000,003. A balance
        // that ends below zero becomes 10000.
        Assert.Equal(expected, profile.Currencies.Coins);
    }

    [Theory]
    [InlineData(5L, 15)]
    [InlineData(-5L, 10)] // a negative energy edit is ignored
    [InlineData(4_294_967_297L, 11)] // the low 32 bits
    [InlineData(5_000_000L, 10 + DataLoader.MaxEnergyEdit)]
    public void Energy_edits_are_bullets_within_a_sane_range(long amount, int expected)
    {
        using var rig = new SyncRig();
        var profile = SyncRig.NewProfile("u-1", "fb-1");
        profile.Currencies.Bullets = 10;
        rig.Profile.Value = profile;
        rig.Loader.ApplyCurrencyEdits(profile, new ServerData { ReturningRewards = [Edit(100, amount, ServerCurrencyEdit.CurrencyType.Energy)] }, DateTime.MinValue);
        // 4,294,967,297 is 2^32 + 1, so its low 32 bits are 1 and 10 becomes 11. 5,000,000 fits in
        // 32 bits but is cut down to MaxEnergyEdit.
        Assert.Equal(expected, profile.Currencies.Bullets);
    }

    [Fact]
    public void Each_edit_is_applied_once_over_repeated_downloads_and_across_a_restart()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1", coins: 1000, timestamp: Base);
        var raid = Edit(1_772_000_000, -100);
        var reward = Edit(1_772_000_005, 50);

        for (var i = 0; i < 3; i++)
            Download(rig, SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1", coins: 1000, timestamp: Base), "u-1", raid, reward));
        // 1000 - 100 + 50, counted once. Applying both edits in all three downloads would leave
        // 850.
        Assert.Equal(950, rig.Profile.Value.Currencies.Coins);

        // The newest applied time is in the saved profile, so a fresh start does not apply them again.
        Assert.True(rig.Store.LoadPlayerData(out var stored));
        // The extra trip through JSON text shows that the field is really written and read back.
        Assert.Equal(1_772_000_005, Kiln.Json.JsonUtility.FromJson<PlayerData>(Kiln.Json.JsonUtility.ToJson(stored!)).GameStats.LastTimeRemoteDataVerifiedUnix);
        // Dropping the profile plays the part of a restart: LoadGame then has only the device file
        // to go by.
        rig.Profile.Value = null!;
        rig.Loader.LoadGame();
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        Download(rig, SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1", coins: 1000, timestamp: Base), "u-1", raid, reward, Edit(1_772_000_009, -1)));
        // Only the edit at 1,772,000,009 is later than the stored time, so 950 - 1 = 949. Applying
        // the two old ones again would give 899.
        Assert.Equal(949, rig.Profile.Value.Currencies.Coins);
    }

    [Theory]
    [InlineData("1.2.4", false)]
    [InlineData("1.2.3", true)]
    [InlineData(null, true)]
    public void The_version_gate_runs_once_on_the_first_time_reply(string? minimumText, bool connects)
    {
        using var rig = new SyncRig(appVersion: "1.2.3");
        // A missing minimum fails to parse and becomes 0, which lets the app connect.
        var minimum = qmx.core.extensions.RandomExtensions.TryParseVersionNumber(minimumText, out var parsed) ? parsed : 0;
        rig.Server.MinApplicationVersion = minimum;
        rig.Loader.Initialize();
        rig.Loader.LoadGame();
        // The gate needs a successful time reply, so after a failure nothing connects yet.
        rig.Server.Last(Api.ServerTimeUrl).Fail(503);
        Assert.Equal(0, rig.Connections);

        rig.Host.StepSeconds(2.5); // the retry
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        // A second successful reply must not run the gate again: the connection or the maintenance
        // notice stays at one.
        rig.Loader.Sync(SyncType.TimeOnly, true);
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());

        // The minimum itself is allowed: 1.2.3 connects against 1.2.3 and is stopped by 1.2.4.
        Assert.Equal(connects ? 1 : 0, rig.Connections);
        var maintenance = rig.Maintenance.Where(m => m.Parameters.MaintenanceType == MaintenanceType.GameUpdate).ToList();
        Assert.Equal(connects ? 0 : 1, maintenance.Count);
        Assert.Equal(!connects, rig.Telemetry.Contains(("server-update-version", minimum.ToString())));
    }

    [Fact]
    public void A_new_user_reply_stores_the_user_id_and_reloads()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("", "fb-9", coins: 77);
        rig.Loader.Save(true);
        var upload = rig.Server.Last(Api.PlayerProfileUrlPut);
        Assert.Contains("\"Coins\":77", upload.Body);

        upload.Complete(new ProfilePutResponse { NewUserCreated = true, Updated = true, UserId = "u-new" });
        Assert.Equal("u-new", rig.Profile.Value.UserData.UserId);
        // The new id must be in the device file as well as in memory, or the reload that follows
        // would read a profile without it.
        Assert.True(rig.Store.LoadPlayerData(out var stored));
        Assert.Equal("u-new", stored!.UserData.UserId);
        // The reload asks for the time under the same busy flag, after the upload has ended.
        Assert.True(rig.Loader.IsRefreshing);
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        Assert.False(rig.Loader.IsRefreshing);
    }

    [Fact]
    public void A_failed_local_save_keeps_the_profile_in_memory_reports_and_still_uploads()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1", coins: 100);
        Assert.True(rig.Loader.SaveGame());
        // Frees the busy flag held by the first upload, so that the second SaveGame can send its
        // own.
        rig.Server.Last(Api.PlayerProfileUrlPut).Complete(new ProfilePutResponse { Updated = true, UserId = "u-1" });

        var profile = rig.Profile.Value;
        profile.Currencies.Coins = 5100; // a purchase just granted
        rig.FailSaves = true;
        // SaveGame returns the outcome of the local save alone, so it is false here although the
        // upload goes out.
        Assert.False(rig.Loader.SaveGame());

        Assert.Same(profile, rig.Profile.Value);
        Assert.Equal(5100, rig.Profile.Value.Currencies.Coins);
        Assert.Contains(rig.Telemetry, t => t.Key == "save-validation-error");
        Assert.Contains("\"Coins\":5100", rig.Server.Last(Api.PlayerProfileUrlPut).Body);

        // The next save attempt comes within seconds, not at the next 20-second deadline.
        rig.Loader.EarlyInitialize();
        // The upload of the failed save is still unanswered, which must not hold back the next
        // local save.
        var saves = rig.Saves;
        rig.FailSaves = false;
        rig.Loader.SaveGame();
        Assert.Equal(saves + 1, rig.Saves);
        Assert.True(rig.Store.LoadPlayerData(out var stored));
        Assert.Equal(5100, stored!.Currencies.Coins);
    }

    [Fact]
    public void Load_game_takes_the_stable_file_or_the_default_and_asks_for_the_time()
    {
        using var rig = new SyncRig(defaultProfile: () => SyncRig.NewProfile("", "", coins: 3));
        rig.Loader.LoadGame();
        Assert.Equal(3, rig.Profile.Value.Currencies.Coins);
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        // The first load found no stable file and took the default. Now that there is one, the
        // second LoadGame must replace that default, and it asks for the time again.
        Assert.True(rig.Store.ForceSaveProfile(SyncRig.NewProfile("u-1", "fb-1", coins: 8), out _));
        rig.Loader.LoadGame();
        Assert.Equal(8, rig.Profile.Value.Currencies.Coins);
        Assert.Equal(2, rig.Server.Count(Api.ServerTimeUrl));
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        Assert.False(rig.Loader.IsRefreshing);
    }

    /// <summary>
    /// An empty token, a missing one and registration data that is not an object all give the text
    /// None instead of an exception or an empty string.
    /// </summary>
    [Theory]
    [InlineData("""{"NotificationRegistrationData":{"Token":"abc"}}""", "abc")]
    [InlineData("""{"NotificationRegistrationData":{"Token":""}}""", "None")]
    [InlineData("""{"NotificationRegistrationData":{}}""", "None")]
    [InlineData("""{"NotificationRegistrationData":5}""", "None")]
    public void Push_token_of_a_profile_text(string json, string expected) =>
        Assert.Equal(expected, DataLoader.GetPushNotificationToken(Kiln.Json.JsonNode.Parse(json)));

    [Fact]
    public void A_time_reply_sets_the_server_clock_but_one_without_a_time_leaves_it()
    {
        using var rig = new SyncRig();
        rig.Loader.Sync(SyncType.TimeOnly, true);
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time(1_800_000_000));
        Assert.Equal(1_800_000_000, Vessa.Data.ProfileClock.ToUnixSeconds(ServerTime.Now));

        rig.Loader.Sync(SyncType.TimeOnly, true);
        // A time of 0 counts as no time: the clock keeps its value, but the sync still completes,
        // so Completed holds two entries.
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time(0));
        Assert.Equal(1_800_000_000, Vessa.Data.ProfileClock.ToUnixSeconds(ServerTime.Now));
        Assert.Equal([SyncType.TimeOnly, SyncType.TimeOnly], rig.Completed);
    }

    // Offsets in ticks from a whole second; "none" means no profile is current.
    [Theory]
    [InlineData("none", 0L, 0L, true)]
    [InlineData("current", 5_000_000L, 1_000_000L, true)] // older by 0.4 s, same whole second
    [InlineData("current", 0L, -1L, false)] // one tick into the second before
    [InlineData("current", 0L, 20_000_000L, true)]
    [InlineData("unstamped", 0L, -50_000_000L, true)] // the current profile was never stamped
    [InlineData("negative", 0L, -50_000_000L, true)]
    [InlineData("missing candidate", 0L, 0L, false)]
    public void Try_apply_takes_a_candidate_unless_it_is_a_whole_second_older(string current, long currentOffset, long candidateOffset, bool applies)
    {
        using var rig = new SyncRig();
        // A stamp of 0 or below gives nothing to compare with, so a candidate 5 s older than Base
        // still replaces this profile.
        var before = SyncRig.NewProfile("u-1", "fb-1", coins: 1, timestamp: current switch
        {
            "unstamped" => 0,
            "negative" => -7,
            _ => Base + currentOffset,
        });
        if (current != "none") rig.Profile.Value = before;
        // Seconds are compared, not distances: 0.4 s older within the same second passes, while a
        // single tick back from a whole second is refused.
        var candidate = current == "missing candidate" ? null : SyncRig.NewProfile("u-1", "fb-1", coins: 2, timestamp: Base + candidateOffset);

        // Asked before TryApplyPlayerData, which changes the current profile; both must give the
        // same answer.
        Assert.Equal(applies, rig.Loader.CanApplyPlayerData(candidate));
        Assert.Equal(applies, rig.Loader.TryApplyPlayerData(candidate!));
        Assert.Same(applies ? candidate : current == "none" ? null : before, rig.Profile.Value);
    }

    [Theory]
    [InlineData("newer", true, 2L, false)]
    [InlineData("older", true, 1L, false)]
    [InlineData("corrupt", false, 1L, true)]
    [InlineData("missing", false, 1L, false)]
    public void Load_local_applies_the_stable_file_when_it_may_and_reports_a_broken_one(string file, bool loads, long coinsAfter, bool reported)
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1", coins: 1, timestamp: Base);
        if (file is "newer" or "older")
            Assert.True(rig.Store.ForceSaveProfile(SyncRig.NewProfile("u-1", "fb-1", coins: 2, timestamp: Base + (file == "newer" ? 1 : -1) * 20_000_000L), out _));
        if (file == "corrupt") File.WriteAllText(rig.Store.DataPathStable, "{not a profile");

        // The result says whether the file could be read, not whether it was applied: the older
        // file returns true, yet memory keeps its 1 coin.
        Assert.Equal(loads, rig.Loader.LoadLocal(out _));

        Assert.Equal(coinsAfter, rig.Profile.Value.Currencies.Coins);
        Assert.Contains(("SAVING", "LoadLocal()"), rig.Telemetry);
        // A missing file is an ordinary case and goes unreported; an unreadable one is reported.
        Assert.Equal(reported, rig.Telemetry.Any(t => t.Key == "save-load-error"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_account_adopts_the_profile_and_uploads_it_only_once_it_is_on_the_device(bool deviceWritable)
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-mine", "fb-1", coins: 5);
        var other = SyncRig.NewProfile("u-stale", "fb-2", coins: 900);
        // A directory in the place of the temporary file makes the write of the stable file fail.
        if (!deviceWritable) Directory.CreateDirectory(rig.Store.DataPathStableTmp);

        // The other profile is adopted in memory in both cases and takes the user id of the reply
        // in place of u-stale. The return value and the upload depend on whether the stable file
        // was written.
        var switched = rig.Loader.SwitchToDifferentAccount(null, other, new ProfileDataJson { UserId = "u-other", DeepLink = "" });

        Assert.Equal(deviceWritable, switched);
        Assert.Same(other, rig.Profile.Value);
        Assert.Equal("u-other", other.UserData.UserId);
        if (deviceWritable)
        {
            Assert.True(rig.Store.LoadPlayerData(out var stored));
            Assert.Equal(("u-other", 900L), (stored!.UserData.UserId, stored.Currencies.Coins));
            var upload = rig.Server.Last(Api.PlayerProfileUrlPut);
            Assert.Contains("\"UserId\":\"u-other\"", upload.Body);
        }
        else
        {
            Assert.Equal(0, rig.Server.Count(Api.PlayerProfileUrlPut));
            // The local save still wrote the adopted profile to the current pair.
            Assert.Contains("u-other", File.ReadAllText(rig.Store.DataPathCurrent));
        }
    }

    private sealed class RecordingVerifier : IVerifyData
    {
        public List<(LoadingType Type, DateTime Previous)> Calls { get; } = [];

        public void DataLoaded(LoadingType type, DateTime previousTimeRemoteVerified) => Calls.Add((type, previousTimeRemoteVerified));
    }

    [Fact]
    public void Verifiers_learn_the_kind_of_every_load()
    {
        using var rig = new SyncRig();
        var verifier = new RecordingVerifier();
        // The throwing verifier comes first, so the recording one is reached only if that
        // exception is caught.
        rig.Loader.Verifiers = [new ThrowingVerifier(), verifier];
        Assert.True(rig.Store.ForceSaveProfile(SyncRig.NewProfile("u-1", "fb-1", timestamp: Base), out _));

        rig.Loader.LoadGame();
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        Download(rig, SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1", timestamp: Base), "u-1", Edit(1_772_000_000, 5)));
        Download(rig, SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1", timestamp: Base), "u-1"));

        Assert.Equal([LoadingType.Cache, LoadingType.ServerFirstLoad, LoadingType.ServerRefresh], verifier.Calls.Select(c => c.Type));
        // Each load passes the verified time as it stood before that load's edits.
        Assert.Equal(DateTime.MinValue, verifier.Calls[1].Previous);
        // The second download brings no edits of its own, but it is handed the time left behind by
        // the edit of the first.
        Assert.Equal(Vessa.Data.ProfileClock.FromUnixSeconds(1_772_000_000), verifier.Calls[2].Previous);
    }

    private sealed class ThrowingVerifier : IVerifyData
    {
        public void DataLoaded(LoadingType type, DateTime previousTimeRemoteVerified) => throw new InvalidOperationException("broken verifier");
    }
}
