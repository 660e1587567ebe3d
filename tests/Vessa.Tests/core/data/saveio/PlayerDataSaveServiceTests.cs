/*
 * Runs PlayerDataSaveService on a temporary folder and compares its status objects with the files
 * left behind. A regular profile save writes the current file, checks the profile against the
 * stable copy and then writes the stable file. Each main file has a _tmp twin that is written
 * first, and a load prefers a complete twin left over from an unfinished save. Chat history has a
 * pair of its own, saved directly or through a queue that a load, a flush and Dispose wait for.
 */
using Kiln.Tests.App;
using qmx.core.saveio;
using Vessa.Data;
using Vessa.Tests.Game.Data;
using Kiln.Json;

namespace Vessa.Tests.core.data.saveio;

/// <summary>The profile and chat-history saves on a real data folder.</summary>
[Collection(ProfileClockCollection.Name)]
public sealed class PlayerDataSaveServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees the files of
    /// another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly PlayerDataSaveService _service;

    public PlayerDataSaveServiceTests() => _service = new PlayerDataSaveService(_folder.Path);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Fills nested objects, a date, a list and a flag, so that a round trip has something to lose
    /// in each. Only the coins vary, and they tell one save from another.
    /// </summary>
    private static PlayerData Profile(long coins)
    {
        var profile = new PlayerData { Version = 2, DataTimestamp = 638_000_000_000_000_000 };
        // The spaces around the id matter: after a save and a load it must read as fb-7.
        profile.UserData = new MeUserData("  fb-7 ");
        profile.Currencies.Coins = coins;
        profile.GameStats.FirstPlayTime = new DateTime(2026, 3, 1, 8, 30, 0, DateTimeKind.Utc);
        profile.GameCache.Friends.Add(new FriendVictim { User = new SimpleUserData { UserId = "u2", Name = "Rin" }, Stars = 12, FriendOfFriends = ["u3"] });
        profile.LocalCache.Music = true;
        return profile;
    }

    /// <summary>
    /// Old is the stable copy and New the profile being saved, so 10 coins after 1500 are refused
    /// and 2000 after 1500 pass.
    /// </summary>
    private sealed class RefuseFewerCoins : BaseValidation
    {
        public override string GetValidationName() => "coins";

        public override bool Validate(ValidationSource source, List<ValidationError> errors)
        {
            if (source.New.Currencies.Coins < source.Old.Currencies.Coins) errors.Add(new ValidationError(GetValidationName(), "fewer coins"));
            return true; // only the appended errors count
        }
    }

    [Fact]
    public void The_six_paths_sit_in_the_data_folder_without_extensions()
    {
        // The projection also asserts the folder of each path before it returns the name, so one
        // comparison covers place, name and order.
        Assert.Equal(
            ["player_data_stable", "player_data_stable_tmp", "player_data_current", "player_data_current_tmp", "chat_history", "chat_history_tmp"],
            new[] { _service.DataPathStable, _service.DataPathStableTmp, _service.DataPathCurrent, _service.DataPathCurrentTmp, _service.DataPathChatHistory, _service.DataPathChatHistoryTmp }
                .Select(p => { Assert.Equal(_folder.Path, Path.GetDirectoryName(p)); return Path.GetFileName(p); }));
    }

    [Fact]
    public void The_first_save_writes_both_pairs_and_a_saved_profile_loads_back_equal()
    {
        var profile = Profile(1500);

        var status = _service.SaveProfileLocal(profile, out var json);

        Assert.True(status.Success);
        Assert.Equal("Success", status.ToString());
        // With no stable copy there is nothing to validate against. That is reported here but does
        // not make the save fail.
        Assert.True(status.PrevNotFound);
        Assert.Equal((FileLoadError.FileNotFound, SaveLoadError.FileLoadError), (status.StableLoadError.FileLoadError, status.StableLoadError.SaveLoadError));
        Assert.Equal(json, File.ReadAllText(_service.DataPathCurrent));
        Assert.Equal(json, File.ReadAllText(_service.DataPathStable));
        // A twin left here would be preferred by the next load, so a finished save must not leave
        // one.
        Assert.False(File.Exists(_service.DataPathStableTmp));
        Assert.Equal(JsonUtility.ToJson(profile), json);

        var loaded = _service.LoadPlayerData(out var back);
        Assert.Equal((FileLoadError.None, SaveLoadError.None), (loaded.FileLoadError, loaded.SaveLoadError));
        // Comparing the JSON of both profiles covers the serialized fields at once, without
        // relying on equality in the data classes.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(profile.GameStats.FirstPlayTime, back.GameStats.FirstPlayTime);
        Assert.Equal("fb-7", back.UserData.FbId);
    }

    [Fact]
    public void A_later_save_validates_against_the_stable_copy_and_a_refusal_keeps_it()
    {
        _service.Validations.Add(new RefuseFewerCoins());
        Assert.True(_service.SaveProfileLocal(Profile(1500), out var first).Success);

        var refused = _service.SaveProfileLocal(Profile(10), out var second);

        Assert.False(refused.Success);
        Assert.False(refused.PrevNotFound);
        Assert.False(refused.ValidationStatus.Success);
        // The comma and space at the end belong to the text, even after a single error.
        Assert.Equal("VALIDATION_ERROR: coins-fewer coins, ", refused.ToString());
        // The current file is written before validation, so it holds the refused profile while the
        // stable file still holds the first one.
        Assert.Equal(second, File.ReadAllText(_service.DataPathCurrent));
        Assert.Equal(first, File.ReadAllText(_service.DataPathStable));

        var accepted = _service.SaveProfileLocal(Profile(2000), out var third);
        Assert.True(accepted.Success);
        Assert.True(accepted.ValidationStatus.Success);
        Assert.Equal(third, File.ReadAllText(_service.DataPathStable));
    }

    [Fact]
    public void Saving_without_a_profile_writes_nothing_and_keeps_both_saves()
    {
        Assert.True(_service.SaveProfileLocal(Profile(1500), out var saved).Success);

        var regular = _service.SaveProfileLocal(null!, out var regularJson);
        var forced = _service.ForceSaveProfile(null!, out var forcedJson);

        foreach (var status in new[] { regular, forced })
        {
            Assert.False(status.Success);
            Assert.True(status.PlayerSaveUnavailable);
            Assert.Equal("UNABLE_TO_GET_GAME_STATE", status.ToString());
        }
        // With nothing to save, the out text is an empty string and not null.
        Assert.Equal("", regularJson);
        Assert.Equal("", forcedJson);
        Assert.Equal(saved, File.ReadAllText(_service.DataPathCurrent));
        Assert.Equal(saved, File.ReadAllText(_service.DataPathStable));
        Assert.True(_service.LoadPlayerData(out var loaded));
        Assert.Equal(1500, loaded.Currencies.Coins);
    }

    [Fact]
    public void A_failed_current_write_stops_the_save_and_leaves_both_files_untouched()
    {
        Assert.True(_service.SaveProfileLocal(Profile(1), out var saved).Success);
        // A folder where the twin must go makes the write fail.
        Directory.CreateDirectory(_service.DataPathCurrentTmp);

        var status = _service.SaveProfileLocal(Profile(2), out _);

        Assert.False(status.Success);
        // The error belongs to the current pair, the first step of a save. The stable pair is
        // never reached, which is why both files keep the older text.
        Assert.Equal(FileSaveError.FailedToWriteToTemp, status.PrimarySaveError);
        Assert.Equal("PRIMARY_SAVE_ERROR: FailedToWriteToTemp", status.ToString());
        Assert.False(string.IsNullOrEmpty(status.FailureReason));
        Assert.Equal(saved, File.ReadAllText(_service.DataPathCurrent));
        Assert.Equal(saved, File.ReadAllText(_service.DataPathStable));
    }

    [Fact]
    public void A_save_that_finds_the_disk_full_says_so_in_its_status_and_the_log()
    {
        // /dev/full exists on Linux, where each write to it fails as if no space were left.
        // Elsewhere the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(_service.SaveProfileLocal(Profile(1), out var saved).Success);
        using var log = new LogCapture();
        // Every write through the twin now fails as on a full disk.
        File.CreateSymbolicLink(_service.DataPathCurrentTmp, "/dev/full");

        var status = _service.SaveProfileLocal(Profile(2), out _);

        Assert.False(status.Success);
        Assert.Equal(FileSaveError.FailedToWriteToTemp, status.PrimarySaveError);
        // The system's own wording goes to FailureReason and to the log, while ToString stays with
        // the error code.
        Assert.Contains("No space left on device", status.FailureReason);
        Assert.Equal("PRIMARY_SAVE_ERROR: FailedToWriteToTemp", status.ToString());
        Assert.Contains(log.Messages, m => m.Message.Contains("No space left on device"));
        Assert.Equal(saved, File.ReadAllText(_service.DataPathCurrent));
        // Cleaning up after the failed write may remove the link but must not reach the device
        // behind it.
        Assert.True(File.Exists("/dev/full"));
    }

    [Fact]
    public void An_empty_stable_file_reads_as_empty_and_the_next_save_replaces_it()
    {
        File.WriteAllText(_service.DataPathStable, "");

        var loaded = _service.LoadPlayerData(out var none);
        Assert.Null(none);
        // The two codes describe two stages: the file itself was read without error, and only its
        // content was found unusable.
        Assert.Equal((FileLoadError.None, SaveLoadError.FileEmpty), (loaded.FileLoadError, loaded.SaveLoadError));

        var status = _service.SaveProfileLocal(Profile(3), out var json);
        Assert.True(status.Success);
        // An empty stable file counts as no earlier save, so there is nothing to validate against
        // and the save goes through.
        Assert.True(status.PrevNotFound);
        Assert.Equal(json, File.ReadAllText(_service.DataPathStable));
    }

    [Fact]
    public void A_corrupt_stable_file_reads_as_not_deserialized()
    {
        // The text breaks off inside the Currencies object, like a write that stopped halfway.
        File.WriteAllText(_service.DataPathStable, "{\"Version\": 3, \"Currencies\": {");

        var loaded = _service.LoadPlayerData(out var none);

        Assert.Null(none);
        Assert.Equal((FileLoadError.None, SaveLoadError.FailedToDeserialize), (loaded.FileLoadError, loaded.SaveLoadError));
        // Bad text handed in directly gives false and null, not an exception.
        Assert.False(_service.GetSaveObjectFromText("not json", out var fromText));
        Assert.Null(fromText);
    }

    [Fact]
    public void A_whole_leftover_twin_is_preferred_and_replaces_the_stable_file_but_a_torn_one_is_not()
    {
        Assert.True(_service.SaveProfileLocal(Profile(1), out var older).Success);
        var newer = JsonUtility.ToJson(Profile(99));
        // Writing the twin by hand imitates a save that stopped after the twin was complete but
        // before it replaced the stable file.
        File.WriteAllText(_service.DataPathStableTmp, newer);

        var loaded = _service.LoadPlayerData(out var profile);

        Assert.Equal((FileLoadError.None, SaveLoadError.None), (loaded.FileLoadError, loaded.SaveLoadError));
        Assert.Equal(99, profile.Currencies.Coins);
        Assert.Equal(newer, File.ReadAllText(_service.DataPathStable));
        Assert.False(File.Exists(_service.DataPathStableTmp));

        // Half of the JSON cannot be parsed, so the load falls back to the stable file. That file
        // already holds 99 from the load above, not the 1 saved first.
        File.WriteAllText(_service.DataPathStableTmp, newer[..(newer.Length / 2)]);
        Assert.True(_service.LoadPlayerData(out var kept));
        Assert.Equal(99, kept.Currencies.Coins);
        Assert.NotEqual(older, File.ReadAllText(_service.DataPathStable));
    }

    [Fact]
    public void A_force_save_writes_the_stable_pair_only()
    {
        var status = _service.ForceSaveProfile(Profile(5), out var json);

        Assert.True(status.Success);
        // No current file is written, so its error stays None. PrevNotFound is false although the
        // folder held no stable file: a forced save does not report a missing predecessor.
        Assert.Equal((FileSaveError.None, false, FileSaveError.None), (status.PrimarySaveError, status.PrevNotFound, status.StableSaveError));
        Assert.Equal(json, File.ReadAllText(_service.DataPathStable));
        Assert.False(File.Exists(_service.DataPathCurrent));
    }

    [Fact]
    public void The_chat_history_is_written_only_when_it_has_entries()
    {
        // An unsent message alone is not enough; the History list decides whether there is
        // anything to write.
        var unsentOnly = new LocalChatHistoryData { History = new(), UnsentMessages = [new ChatInfo()] };
        Assert.False(_service.SaveChatHistory(unsentOnly).Success);
        Assert.False(_service.SaveChatHistory(null!).Success);
        Assert.False(File.Exists(_service.DataPathChatHistory));
        Assert.Equal(SaveLoadError.FileLoadError, _service.LoadChatHistory(out _).SaveLoadError);

        var history = new LocalChatHistoryData { History = [new ChatInfo()], UnsentMessages = new() };
        Assert.True(_service.SaveChatHistory(history).Success);
        Assert.True(_service.LoadChatHistory(out var back));
        Assert.Single(back.History);
        Assert.Equal(JsonUtility.ToJson(history), JsonUtility.ToJson(back));
    }

    /// <summary>
    /// Only the message text differs between two results, so reading it back tells which save
    /// reached the disk.
    /// </summary>
    private static LocalChatHistoryData Chat(string text) => new()
    {
        History = [new ChatInfo { ChatId = "c1", Members = ["me", "u2"], MessageHistory = [new MessageHistoryEntry { MessageId = 1, SenderUserId = "u2", Time = 5, Message = text }], AttackHistory = [] }],
        UnsentMessages = [],
    };

    /// <summary>
    /// Works only for a history whose first chat has a message, as those built by Chat do.
    /// </summary>
    private static string FirstText(LocalChatHistoryData history) => history.History[0].MessageHistory[0].Message;

    [Fact]
    public void A_chat_history_file_holds_the_same_bytes_as_the_field_name_text()
    {
        // Quotes and backslashes (message bodies are JSON), control characters, non-ASCII letters, a
        // lone surrogate, extreme and odd numbers, absent strings, lists and records.
        var history = new LocalChatHistoryData
        {
            History =
            [
                new ChatInfo
                {
                    ChatId = "c\"1\"",
                    Members = ["me", null!, "Zoë 東京 🏰"],
                    MessageHistory =
                    [
                        new MessageHistoryEntry { MessageId = long.MaxValue, SenderUserId = "me", Time = -1, Message = "{\"ChatType\":0,\"Text\":\"a\\\\b\\n<tag>&\"}" },
                        new MessageHistoryEntry { MessageId = 0, SenderUserId = null!, Time = long.MinValue, Message = "tab\there\u0001\ud800 end" },
                        null!,
                    ],
                    AttackHistory =
                    [
                        new AttackHistoryEntry { AttackId = 7, Attacker = "u2", Target = "me", Time = 1_700_000_000, Damage = 0.57, EmojiId = -3, Message = "ha", ResponseIsDifficult = true },
                        new AttackHistoryEntry { AttackId = 8, Damage = double.NaN },
                        new AttackHistoryEntry { AttackId = 9, Damage = 1e-7 },
                        new AttackHistoryEntry { AttackId = 10, Damage = 1 },
                    ],
                },
                new ChatInfo(),
                null!,
            ],
            UnsentMessages = null!,
        };

        Assert.True(_service.SaveChatHistory(history).Success);

        // JsonUtility is the reference here: the file must match its output byte for byte.
        // GetBytes adds no byte order mark, so the file may not have one either.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(JsonUtility.ToJson(history)), File.ReadAllBytes(_service.DataPathChatHistory));
    }

    [Fact]
    public void A_queued_chat_history_is_on_the_disk_for_the_next_load_and_at_dispose()
    {
        // True means that the history was accepted into the queue, not that it is on the disk; the
        // outcome shows up later in LastQueuedChatHistorySave.
        foreach (var text in new[] { "first", "second", "third" }) Assert.True(_service.QueueChatHistorySave(Chat(text)));
        // The queue refuses an empty history just as a direct save does, so it cannot replace
        // "third".
        Assert.False(_service.QueueChatHistorySave(new LocalChatHistoryData { History = [], UnsentMessages = [] }));

        // The load waits for the worker: the newest history, never an older one.
        Assert.True(_service.LoadChatHistory(out var loaded));
        Assert.Equal("third", FirstText(loaded));
        // The load above has waited for the worker, so the result of the last queued save is
        // already set.
        Assert.True(_service.LastQueuedChatHistorySave?.Success);

        // A direct save after a queued one is not overwritten by it.
        _service.QueueChatHistorySave(Chat("queued"));
        Assert.True(_service.SaveChatHistory(Chat("direct")).Success);
        // A second service on the same folder has no queued work of its own, so its answer comes
        // from the file.
        Assert.True(new PlayerDataSaveService(_folder.Path).LoadChatHistory(out loaded));
        Assert.Equal("direct", FirstText(loaded));

        // The end of the program waits for the last one.
        _service.QueueChatHistorySave(Chat("at exit"));
        _service.Dispose();
        Assert.True(new PlayerDataSaveService(_folder.Path).LoadChatHistory(out loaded));
        Assert.Equal("at exit", FirstText(loaded));
    }

    [Fact]
    public void A_queued_chat_history_that_cannot_be_written_keeps_the_last_file_and_is_logged_on_the_caller_thread()
    {
        Assert.True(_service.SaveChatHistory(Chat("kept")).Success);
        // A folder where the twin must go: the write fails before the main file is touched.
        Directory.CreateDirectory(_service.DataPathChatHistoryTmp);
        // The write fails in the background, but its message must come from the thread that
        // flushes. The handler therefore notes the thread of each matching message.
        var thread = Environment.CurrentManagedThreadId;
        var logged = new List<int>();
        void OnLog(string message, string stack, Kiln.Diagnostics.LogType type)
        {
            // The lock is needed because a message logged by the worker would call this handler on
            // another thread.
            if (message.Contains("SaveChatHistory", StringComparison.Ordinal)) lock (logged) logged.Add(Environment.CurrentManagedThreadId);
        }
        // The event is static, so without the removal in the finally block the handler would
        // outlive this test and go on listening during others.
        Kiln.Diagnostics.Log.MessageReceived += OnLog;
        try
        {
            _service.QueueChatHistorySave(Chat("lost"));
            // True although the write failed: the flush reports that the queue has been worked
            // off, and the failure is in LastQueuedChatHistorySave.
            Assert.True(_service.FlushChatHistory());
        }
        finally { Kiln.Diagnostics.Log.MessageReceived -= OnLog; }

        Assert.Equal(FileSaveError.FailedToWriteToTemp, _service.LastQueuedChatHistorySave?.StableSaveError);
        // The list must hold exactly one entry, so a second message or one from the worker thread
        // fails here.
        Assert.Equal([thread], logged);
        // Clears the folder that blocked the twin, so that the load finds only the main file.
        Directory.Delete(_service.DataPathChatHistoryTmp);
        Assert.True(_service.LoadChatHistory(out var loaded));
        Assert.Equal("kept", FirstText(loaded));
    }
}
