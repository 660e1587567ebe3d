/*
 * Rebuilds a friend's chat from message and attack logs, and from a saved history file, then
 * checks the rows, unread counts, stars and payouts that result. Said, Attack and Log build the
 * input, UpdateChatInfo consumes it, and Rows flattens the friend's messages to strings so that
 * order, owner and pending state compare in one assertion. The file tests go round a longer path:
 * scrape, save, load, rebuild, and last the restoring of unsent messages. xUnit builds a new
 * instance for each test case, so the rig, the friend, the deposits and the folder are not shared
 * between cases.
 */
using Kiln.Tests.App;
using qmx.core.saveio;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Social.Chat;
using Vessa.Tests.Game.Attack.Victims;
using Vessa.Tests.Game.Data;
using Vessa.Wallet;
using static Vessa.Tests.Game.Attack.Victims.VictimRig;

namespace Vessa.Tests.Social.Chat;

/// <summary>The chats rebuilt from chat logs and from the local history file.</summary>
[Collection(ProfileClockCollection.Name)]
public sealed class ChatLogRebuildTests : IDisposable
{
    private readonly VictimRig _rig = new();
    /// <summary>
    /// Filled by the subscription made in the constructor, so a test can tell one payment from two,
    /// or from none, apart from the star balance.
    /// </summary>
    private readonly List<DepositedCurrency> _deposits = new();
    private readonly FriendVictim _friend;
    private readonly TempFolder _folder = new();

    public ChatLogRebuildTests()
    {
        // Subscribed before a test runs its first rebuild, because a payment made during that
        // rebuild is only seen by handlers already in place.
        _rig.Signals.Subscribe<DepositedCurrency>(_deposits.Add);
        _friend = _rig.AddFriend();
    }

    public void Dispose()
    {
        _rig.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The id goes on the log entry and not into the JSON body, and ChatType stays unset. A rebuilt
    /// chat therefore shows an id only if the rebuild copied it over from the entry.
    /// </summary>
    private static MessageHistoryEntry Said(string sender, string text, long time, long id = 0) =>
        new() { MessageId = id, SenderUserId = sender, Time = time, Message = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } }) };

    /// <summary>
    /// The sender F1 is a real member of the chat, so a check of membership alone would let this
    /// through. What makes it unacceptable is that a message body claims a battle outcome, which
    /// the rebuild has to derive from the attack history.
    /// </summary>
    private static MessageHistoryEntry ForgedOutcome(long time) => new()
    {
        MessageId = 99, SenderUserId = "F1", Time = time,
        Message = ChatService.ChatDataToJson(new ChatData { ChatType = ChatType.BattleOutcome, OutcomeData = new BattleOutcomeData { ReceiverUserId = PlayerId, AttackId = 5, ReceiverResult = BattleOutcomeType.Won } }),
    };

    /// <summary>
    /// Damage is a fraction here, while the rebuilt notification holds a percentage: 0.57 becomes
    /// 57. A non-zero previous names the attack that this one answers, and the pair is what yields
    /// an outcome.
    /// </summary>
    private static AttackHistoryEntry Attack(long id, string attacker, string target, double damage, long time, long previous = 0, bool difficult = false) =>
        new() { AttackId = id, Attacker = attacker, Target = target, Damage = damage, Time = time, PreviousAttackId = previous, Message = "m", ResponseIsDifficult = difficult };

    /// <summary>
    /// A list left out is passed on as null, the null check being silenced on purpose, so tests
    /// that give only messages or only attacks also exercise a log with a missing history.
    /// </summary>
    private static ChatInfo Log(List<MessageHistoryEntry>? messages = null, List<AttackHistoryEntry>? attacks = null, string chatId = "C-F1") =>
        new() { ChatId = chatId, Members = [PlayerId, "F1"], MessageHistory = messages!, AttackHistory = attacks! };

    /// <summary>
    /// The final true makes the entry the player's own, which is why Rows prints it as "me";
    /// IsLoading is what makes it pending.
    /// </summary>
    private static ChatMessage Pending(string text, long stamp) =>
        new(new ChatData { ChatType = ChatType.Message, IsLoading = true, MessageData = new ChatMessageData { Message = text } }, stamp, true);

    /// <summary>
    /// Asks GetChatType for the kind instead of reading ChatType, which Said leaves unset. An entry
    /// of another kind becomes "?", so it fails the comparison rather than disappearing from it.
    /// </summary>
    private string[] Rows() => [.. _friend.ChatMessages.Select(m => ChatService.GetChatType(m.ChatData) switch
    {
        ChatType.Message => $"{m.Timestamp} {(m.Mine ? "me" : "F1")}: {m.ChatData.MessageData.Message}{(m.ChatData.IsLoading ? " (pending)" : "")}",
        ChatType.AttackNotification => $"{m.Timestamp} {(m.Mine ? "me" : "F1")} hit {m.ChatData.NotificationData.Damage}% #{m.ChatData.NotificationData.AttackId}",
        ChatType.BattleOutcome => $"{m.Timestamp} outcome {m.ChatData.OutcomeData.ReceiverResult} for {m.ChatData.OutcomeData.ReceiverUserId} #{m.ChatData.OutcomeData.AttackId}",
        _ => "?",
    })];

    /// <summary>
    /// Seven log entries go in for this chat and three come out, together with the pending one.
    /// "stale" is neither pending nor in the logs, so the rebuild drops it, while "on my way" keeps
    /// its stamp of 150 and lands between 100 and 170.
    /// </summary>
    [Fact]
    public void A_rebuild_keeps_pending_entries_in_place_and_drops_what_no_member_sent()
    {
        _friend.ChatMessages.Add(Pending("on my way", 150));
        _friend.ChatMessages.Add(Text("stale", 1));
        // Each rejected entry breaks one rule: ZZ is no member (120 and 130), an outcome may not
        // arrive as a message (140), and a damage of 1.5 is above the whole (180). The lower-cased
        // player id is still taken as the player, and the log of C-NONE belongs to no friend, so
        // it adds nothing.
        _rig.Chat.UpdateChatInfo([Log(
            [Said("F1", "hi", 100, 1), Said("ZZ", "spoofed", 120, 2), Said(PlayerId.ToLowerInvariant(), "yo", 200, 3), ForgedOutcome(140)],
            [Attack(9, "ZZ", "F1", 0.5, 130), Attack(8, "F1", PlayerId, 0.57, 170), Attack(7, PlayerId, "F1", 1.5, 180)]),
            Log([Said("F2", "nobody's", 10)], chatId: "C-NONE")]);

        Assert.Equal(["100 F1: hi", "150 me: on my way (pending)", "170 F1 hit 57% #8", "200 me: yo"], Rows());
        // The id can only have come from the log entry, since the JSON body carried none.
        Assert.Equal(3, _friend.ChatMessages[^1].ChatData.MessageData.MessageId);
    }

    /// <summary>
    /// The friend answers 0.6 with 0.4, so the player wins. The outcome takes the time and id of
    /// the answer, 300 and #2, and is listed after it. The attacks are given newest first to show
    /// that the rows follow time and not log order.
    /// </summary>
    [Fact]
    public void An_answer_weaker_than_the_players_attack_is_won_and_paid_once_over_two_rebuilds()
    {
        _rig.Player.Currencies.Stars = 3;
        List<ChatInfo> logs = [Log(attacks: [Attack(2, "F1", PlayerId, 0.4, 300, previous: 1), Attack(1, PlayerId, "F1", 0.6, 200)])];

        _rig.Chat.UpdateChatInfo(logs);
        // The same logs again must give the same rows without a second payment; the redeemed id, 2
        // after the first pass, marks that answer as settled.
        _rig.Chat.UpdateChatInfo(logs);

        Assert.Equal(["200 me hit 60% #1", "300 F1 hit 40% #2", $"300 outcome Won for {PlayerId} #2"], Rows());
        // Stars go from 3 to 23, so the win paid 20 once; a second payment would have shown as 43.
        Assert.Equal((23, 1, 2L), (_rig.Player.Currencies.Stars, _friend.MyScore, _friend.LastAttackIdRedeemed));
        Assert.Single(_deposits);
    }

    /// <summary>
    /// Here the player is the one answering, and 0.4 against 0.6 makes F1 the winner. The redeemed
    /// id still moves to 2, but the stars stay at 3 and nothing is deposited.
    /// </summary>
    [Fact]
    public void The_players_own_answer_records_its_id_only_and_a_missing_first_attack_gives_no_outcome()
    {
        _rig.Player.Currencies.Stars = 3;
        // Attack 5 answers attack 77, which the log lacks. Its own row is kept, but with no first
        // damage to compare there can be no outcome, and a telemetry event reports the failure
        // with "History" as its source.
        _rig.Chat.UpdateChatInfo([Log(attacks: [Attack(1, "F1", PlayerId, 0.6, 200), Attack(2, PlayerId, "F1", 0.4, 300, previous: 1),
            Attack(5, "F1", PlayerId, 0.2, 400, previous: 77)])]);

        Assert.Equal(["200 F1 hit 60% #1", "300 me hit 40% #2", "300 outcome Won for F1 #2", "400 F1 hit 20% #5"], Rows());
        Assert.Equal((3, 2L), (_rig.Player.Currencies.Stars, _friend.LastAttackIdRedeemed));
        Assert.Empty(_deposits);
        var failed = Assert.Single(_rig.Telemetry, t => t.EventName == ChatService.FailedBattleOutcomeEvent);
        Assert.Equal("History", failed.Data!["From"]!.AsString());
    }

    /// <summary>
    /// The friend's own count is 1 in both rows; only the total differs, because a locked chat is
    /// left out of it.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 1, 0)]
    public void A_friends_message_after_the_last_view_is_unread_and_counts_in_the_total_only_when_unlocked(bool unlocked, int friendCount, int total)
    {
        if (unlocked) _rig.Player.GameCache.Matches.Add("F1");
        _friend.LastViewedChat = 150;
        // With the last view at 150, "seen" at 100 is old, "mine" at 200 is the player's own, and
        // only "new" at 200 counts.
        _rig.Chat.UpdateChatInfo([Log([Said("F1", "seen", 100), Said(PlayerId, "mine", 200), Said("F1", "new", 200)])]);

        Assert.Equal((friendCount, total), (_friend.NewMessageCount, _rig.Chat.GetNewMessageCount()));

        // No logs: the friend keeps its count, and the total stays the sum of the unlocked friends' counts.
        _rig.Chat.UpdateChatInfo(null);
        Assert.Equal((friendCount, total), (_friend.NewMessageCount, _rig.Chat.GetNewMessageCount()));
    }

    [Fact]
    public void A_friends_attack_read_before_the_answer_that_unlocks_the_chat_counts_in_the_total()
    {
        // The friend's attack is counted while the rebuild has not yet reached the player's answer, which
        // unlocks the chat: the footer's total must still agree with the friend's badge.
        _rig.Chat.UpdateChatInfo([Log(attacks: [Attack(1, "F1", PlayerId, 0.6, 100), Attack(2, PlayerId, "F1", 0.4, 200, previous: 1)])]);

        // The friend's attack gives the single unread entry. Neither the player's answer nor the
        // outcome that follows it adds to either number.
        Assert.Equal((1, 1), (_friend.NewMessageCount, _rig.Chat.GetNewMessageCount()));
    }

    /// <summary>
    /// Plays a full round trip through the file, with a pending entry added after the rebuild so
    /// that it can only return by way of the unsent messages.
    /// </summary>
    [Fact]
    public void The_history_file_brings_back_messages_notifications_outcomes_and_pending_entries()
    {
        var saves = new PlayerDataSaveService(_folder.Path);
        _rig.Chat.UpdateChatInfo([Log([Said("F1", "hi", 100, 1)],
            [Attack(1, PlayerId, "F1", 0.57, 200), Attack(2, "F1", PlayerId, 0.4, 300, previous: 1)])]);
        _friend.ChatMessages.Add(Pending("still unsent", 400));
        var before = Rows();
        // Read after the first rebuild has already paid the win, so any later rise would mean a
        // second payment.
        var stars = _rig.Player.Currencies.Stars;

        var scraped = _rig.Chat.ScrapeLocalChatHistory();
        var chat = Assert.Single(scraped.History);
        // Damage is back to the fraction 0.57 from the 57 shown in the row. The outcome is not
        // stored as a third attack, and the pending text is not among the sent messages.
        Assert.Equal((0.57, 2, 1), (chat.AttackHistory[0].Damage, chat.AttackHistory.Count, chat.MessageHistory.Count));
        Assert.Equal("still unsent", ChatService.ChatDataFromJson(Assert.Single(Assert.Single(scraped.UnsentMessages).MessageHistory).Message).MessageData.Message);
        Assert.True(saves.SaveChatHistory(scraped).Success);

        // A restart: the friend's chat is empty until the file is read.
        _friend.ChatMessages.Clear();
        Assert.True(saves.LoadChatHistory(out var loaded));
        _rig.Chat.UpdateChatInfo(loaded.History);
        _rig.Chat.RestoreUnsentMessages(loaded.UnsentMessages);
        // Restoring the same list twice must leave one pending row, because the second call finds
        // the text already there.
        _rig.Chat.RestoreUnsentMessages(loaded.UnsentMessages);

        Assert.Equal(before, Rows());
        // The outcome came back through the answering attack; it was paid at the first rebuild only.
        Assert.Equal(stars, _rig.Player.Currencies.Stars);
        Assert.Single(_deposits);
        Assert.Equal(["100 F1: hi", "200 me hit 57% #1", "300 F1 hit 40% #2", $"300 outcome Won for {PlayerId} #2", "400 me: still unsent (pending)"], Rows());
    }

    /// <summary>
    /// Guards the saved file during start-up, when friends exist but their chats are still empty;
    /// writing that state would replace a good history with nothing.
    /// </summary>
    [Fact]
    public void A_save_before_the_chats_were_rebuilt_leaves_the_saved_history_as_it_was()
    {
        var saves = new PlayerDataSaveService(_folder.Path);
        _rig.Chat.UpdateChatInfo([Log([Said("F1", "hi", 100, 1)], [Attack(1, PlayerId, "F1", 0.6, 200)])]);
        Assert.True(saves.SaveChatHistory(_rig.Chat.ScrapeLocalChatHistory()).Success);

        // The next start: the friends come from the profile with empty chats, and a save runs before the log-in's rebuild.
        using var restarted = new VictimRig();
        restarted.AddFriend();
        Assert.False(restarted.Chat.ChatsRebuilt);
        // The refusal shows as a failed save, and the load that follows proves the earlier file is
        // still whole.
        Assert.False(saves.SaveChatHistory(restarted.Chat.ScrapeLocalChatHistory()).Success);

        Assert.True(saves.LoadChatHistory(out var loaded));
        restarted.Chat.UpdateChatInfo(loaded.History);
        // Two entries, the message and the attack, both read from the file written by the first
        // rig.
        Assert.Equal(2, restarted.Player.GameCache.Friends.Single().ChatMessages.Count);
        Assert.True(saves.SaveChatHistory(restarted.Chat.ScrapeLocalChatHistory()).Success);
    }

    /// <summary>
    /// An unsent text is skipped when the chat already holds it with a later time: "sent" at 420
    /// covers the one stamped 400. "old" at 10 is earlier than its unsent copy at 400, so that copy
    /// counts as a new message and returns as pending. F1's text is not the player's to send.
    /// </summary>
    [Fact]
    public void An_unsent_message_already_in_the_chat_is_not_restored_and_no_friends_write_no_file()
    {
        _rig.Chat.UpdateChatInfo([Log([Said(PlayerId, "sent", 420, 5), Said(PlayerId, "old", 10, 6)])]);
        _rig.Chat.RestoreUnsentMessages([Log([Said(PlayerId, "sent", 400), Said(PlayerId, "old", 400), Said("F1", "not mine", 400)])]);
        Assert.Equal(["10 me: old", "400 me: old (pending)", "420 me: sent"], Rows());

        // With no friends there is no history to write, so the save reports failure and creates no
        // file.
        _rig.Player.GameCache.Friends.Clear();
        var saves = new PlayerDataSaveService(_folder.Path);
        Assert.False(saves.SaveChatHistory(_rig.Chat.ScrapeLocalChatHistory()).Success);
        Assert.False(File.Exists(saves.DataPathChatHistory));
    }

    /// <summary>
    /// An empty file has an error of its own, while JSON cut off halfway and plain text both end as
    /// a failed deserialisation.
    /// </summary>
    [Theory]
    [InlineData("", SaveLoadError.FileEmpty)]
    [InlineData("{\"History\":[{\"ChatId\":\"C-F1\",\"MessageHist", SaveLoadError.FailedToDeserialize)]
    [InlineData("not json at all", SaveLoadError.FailedToDeserialize)]
    public void A_history_file_that_does_not_read_gives_the_loads_own_failure_and_changes_no_chat(string text, SaveLoadError expected)
    {
        var saves = new PlayerDataSaveService(_folder.Path);
        File.WriteAllText(saves.DataPathChatHistory, text);
        _friend.ChatMessages.Add(Text("kept", 1));

        var result = saves.LoadChatHistory(out var history);

        Assert.Equal(expected, result.SaveLoadError);
        // After a failed load the history may be null, which reaches UpdateChatInfo as null logs
        // and must leave the existing chat alone.
        _rig.Chat.UpdateChatInfo(history?.History);
        Assert.Equal("kept", Assert.Single(_friend.ChatMessages).ChatData.MessageData.Message);
    }

    [Fact]
    public void A_saved_message_is_written_again_with_its_new_id_once_its_echo_confirmed_it()
    {
        // An empty list still counts as a rebuild. Without one the scrape would not offer the
        // chats for saving.
        _rig.Chat.UpdateChatInfo([]);
        var pending = Pending("hello", 100);
        _friend.ChatMessages.Add(pending);
        // While pending, the entry stays out of the sent messages, so the friend's history is
        // there but empty.
        Assert.Empty(Assert.Single(_rig.Chat.ScrapeLocalChatHistory().History).MessageHistory);

        // Does by hand what a confirmation does: clears the pending state and sets the id on the
        // same object.
        pending.ChatData.IsLoading = false;
        pending.ChatData.MessageData.MessageId = 42;
        var first = Assert.Single(Assert.Single(_rig.Chat.ScrapeLocalChatHistory().History).MessageHistory);
        // Changes the text between two scrapes under an unchanged id, so a JSON body kept from the
        // first scrape would be caught still saying "hello".
        pending.ChatData.MessageData.Message = "hello!";
        var second = Assert.Single(Assert.Single(_rig.Chat.ScrapeLocalChatHistory().History).MessageHistory);

        Assert.Equal((42L, 42L), (ChatService.ChatDataFromJson(first.Message).MessageData.MessageId, second.MessageId));
        Assert.Equal(("hello", "hello!"), (ChatService.ChatDataFromJson(first.Message).MessageData.Message, ChatService.ChatDataFromJson(second.Message).MessageData.Message));
    }
}
