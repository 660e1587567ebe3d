/*
 * Exercises live chat over a fake hub connection: sending, confirming, receiving, typing notices,
 * previews and the resending of leftovers. A sent message is added to the friend's chat as
 * pending, waits until the chat is opened and joined, and is confirmed by the reply or by its
 * echo. Tests drive those stages through the rig's Open, Joined and Message, then read both the
 * recorded hub calls and the friend's messages. JoinBoth is the short way to a joined chat for
 * tests that are not about joining.
 */
using System.Text.Json;
using Kiln.Diagnostics;
using Vessa.Data;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Data;
using Vessa.Tests.Social.Hubs;

namespace Vessa.Tests.Social.Chat;

/// <summary>
/// Shares its collection with the log rebuild tests, and xUnit does not run classes of one
/// collection in parallel with each other.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class ChatMessageTests : IDisposable
{
    private readonly ChatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static ChatData Text(string text) => new() { MessageData = new ChatMessageData { Message = text } };

    private void Send(string text, string chatId = "C-F1") => _rig.Chat.SendMessage(true, chatId, Text(text), null);

    /// <summary>
    /// Reads the texts back out of the recorded requests, so it shows what went to the hub and in
    /// which order, not what the chat displays.
    /// </summary>
    private List<string> Sent(FakeHubConnection? connection = null) =>
        [.. _rig.Calls("SendMessage", connection).Select(c => ChatService.ChatDataFromJson(((SendMessageRequest)c.Argument).Message).MessageData.Message)];

    /// <summary>Sends wait for their replies for good, so only the echoes confirm.</summary>
    private void HoldReplies() => _rig.Connection.OnInvoke = (method, _) => method == "SendMessage"
        ? new TaskCompletionSource<JsonElement>().Task
        : Task.FromResult(FakeHubConnection.Reply("""{"success":true,"code":0,"message":""}"""));

    /// <summary>
    /// Follows the queue through its stages: three sends ask for one opening, the opening alone
    /// releases nothing, and the player's join releases all three in order.
    /// </summary>
    [Fact]
    public void Messages_sent_before_the_join_wait_and_go_in_send_order_after_one_opening()
    {
        Send("one");
        Send("two");
        Send("three");
        Assert.Single(_rig.Hub.Connection.Invocations, i => i.Method == "OpenChat");
        Assert.Equal([true, true, true], _rig.Friend.ChatMessages.Select(m => m.ChatData.IsLoading));
        Assert.Equal(3, _rig.Added.Count(a => a.ProcessType == MessageProcessType.Loading && a.SenderUserId == "ME" && a.ReceiverUserId == "F1"));
        _rig.Open();
        // Open but not joined is still too early to send, so the queue must hold at this point.
        Assert.Empty(_rig.Calls("SendMessage"));
        _rig.Joined("ME");
        Assert.Equal(["one", "two", "three"], Sent());
        // The replies confirm them in order, each with its own id.
        Assert.Equal([101L, 102L, 103L], _rig.Friend.ChatMessages.Select(m => m.ChatData.MessageData.MessageId));
        Assert.All(_rig.Friend.ChatMessages, m => Assert.False(m.ChatData.IsLoading));
        Assert.Equal(3, _rig.Added.Count(a => a.ProcessType == MessageProcessType.DoneLoading));
    }

    /// <summary>
    /// With "same", "other", "same" pending, echo 201 takes the first entry. Echo 203 has the same
    /// text but finds that entry confirmed, so it moves on to the third.
    /// </summary>
    [Fact]
    public void Each_echo_confirms_the_oldest_pending_entry_of_its_text_and_the_players_own_messages_are_never_unread()
    {
        _rig.JoinBoth();
        // Has to come before the first send, or the replies would confirm the entries and leave
        // the echoes nothing pending to match.
        HoldReplies();
        Send("same");
        Send("other");
        Send("same");
        _rig.Message("ME", ChatRig.Body("same"), 201);
        _rig.Message("ME", ChatRig.Body("other"), 202);
        _rig.Message("ME", ChatRig.Body("same"), 203);
        Assert.Equal([201L, 202L, 203L], _rig.Friend.ChatMessages.Select(m => m.ChatData.MessageData.MessageId));
        Assert.All(_rig.Friend.ChatMessages, m => Assert.True(m.Mine && !m.ChatData.IsLoading));
        // One of the player's sent from elsewhere is added as the player's, not as unread.
        _rig.Message("ME", ChatRig.Body("from my other device"), 204);
        Assert.True(_rig.Friend.ChatMessages[^1].Mine);
        Assert.Equal(0, _rig.Friend.NewMessageCount);
        Assert.Equal(0, _rig.Chat.GetNewMessageCount());
    }

    /// <summary>
    /// Unlocking by way of Matches does not recount what came before. The first message stays out
    /// of the total, so after the second the friend has 2 unread and the total is 1.
    /// </summary>
    [Fact]
    public void A_friends_message_counts_unread_and_the_total_only_on_an_unlocked_chat()
    {
        _rig.JoinBoth();
        _rig.Message("F1", ChatRig.Body("locked"), 301);
        Assert.Equal((1, 0), (_rig.Friend.NewMessageCount, _rig.Chat.GetNewMessageCount()));
        _rig.Hub.Profile.Value.GameCache.Matches.Add("F1");
        _rig.Message("F1", ChatRig.Body("unlocked"), 302);
        Assert.Equal((2, 1), (_rig.Friend.NewMessageCount, _rig.Chat.GetNewMessageCount()));
        var added = _rig.Added[^1];
        Assert.Equal((false, MessageProcessType.None, 302L), (added.Manual, added.ProcessType, added.MessageReceivedData!.MessageId));
    }

    /// <summary>
    /// The first row repeats id 401, which the test has already delivered; the second has an
    /// unknown sender; the third comes from a member, but its body claims an attack instead of
    /// carrying a text.
    /// </summary>
    public static TheoryData<string, string, string, long> Dropped => new()
    {
        { "a repeated delivery", "F1", ChatRig.Body("hello"), 401 },
        { "a sender of no membership", "STRANGER", ChatRig.Body("let me in"), 402 },
        { "an attack claimed in a body", "F1",
            ChatService.ChatDataToJson(new ChatData { NotificationData = new ChatAttackNotificationData { Subtitle = "F1 attacked You and got 99%", Damage = 99, AttackId = 9 } }), 403 },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void A_received_message_that_is_no_new_message_of_a_member_adds_nothing(string name, string sender, string body, long id)
    {
        // Opened before the messages arrive so that the lines written on a rejection are captured.
        using var log = new LogCapture();
        _rig.JoinBoth();
        _rig.Message("F1", ChatRig.Body("hello"), 401);
        _rig.Message(sender, body, id);
        // Uses Assert.True for its message argument, which names the failing case.
        Assert.True(_rig.Friend.ChatMessages.Count == 1, name);
        Assert.Equal(1, _rig.Friend.NewMessageCount);
        // The two rejected messages must leave a log line with their id. The repeated delivery is
        // not held to that.
        if (id != 401) Assert.Contains(log.Messages, m => m.Message.Contains($"Message {id}"));
    }

    /// <summary>
    /// Delivery order and id order disagree here, 502 before 501, so simply appending on arrival
    /// would fail.
    /// </summary>
    [Fact]
    public void A_late_copy_of_an_older_message_goes_before_the_newer_ones()
    {
        _rig.JoinBoth();
        _rig.Message("F1", ChatRig.Body("second"), 502);
        _rig.Message("F1", ChatRig.Body("first"), 501);
        Assert.Equal(["first", "second"], _rig.Friend.ChatMessages.Select(m => m.ChatData.MessageData.Message));
    }

    /// <summary>
    /// Checks that the throttle is kept for each chat on its own and that sending a message resets
    /// it.
    /// </summary>
    [Fact]
    public void Typing_notices_are_throttled_per_chat_and_a_send_ends_typing_until_the_next_edit()
    {
        _rig.Hub.AddFriend("F2");
        _rig.JoinBoth();
        _rig.Open("C-F2");
        _rig.Joined("ME", "C-F2");
        // Compares raw JSON, so the property names and the time-out being a string are checked as
        // well.
        List<string> Notices() => [.. _rig.Calls("UpdateTyping").Select(c => ChatRig.Arg(c.Argument).GetRawText())];
        _rig.Chat.TrySendUpdateTyping("C-F1");
        _rig.Hub.Settle();
        _rig.Tick(3);
        _rig.Chat.TrySendUpdateTyping("C-F1");
        _rig.Tick(4);
        _rig.Chat.TrySendUpdateTyping("C-F1");
        _rig.Hub.Settle();
        // Three edits give two notices: the one after 3 ticks falls inside the throttle, and the
        // one after 7 ticks in all is past it.
        Assert.Equal(2, Notices().Count);
        Assert.All(Notices(), n => Assert.Equal("""{"chatId":"C-F1","timeout":"10"}""", n));
        // No time has passed since C-F1's last notice, yet C-F2 gets its own at once.
        _rig.Chat.TrySendUpdateTyping("C-F2");
        Assert.Equal("""{"chatId":"C-F2","timeout":"10"}""", Notices()[^1]);
        _rig.Chat.TrySendUpdateTyping("C-F1");
        _rig.Hub.Settle();
        Send("done typing");
        Assert.Equal("""{"chatId":"C-F1","timeout":"0"}""", Notices()[^1]);

        // The "0" ended the friend's view of the typing: the next edit says so again at once, not after the throttle.
        var sent = Notices().Count;
        _rig.Chat.TrySendUpdateTyping("C-F1");
        _rig.Hub.Settle();
        Assert.Equal(sent + 1, Notices().Count);
        Assert.Equal("""{"chatId":"C-F1","timeout":"10"}""", Notices()[^1]);
    }

    /// <summary>
    /// The value is sent as a whole number and never below 1 in these rows, so 7.5 gives 8 and both
    /// 0.2 and 0 give 1. A "0" would tell the friend that typing has ended, as it does after a
    /// send.
    /// </summary>
    [Theory]
    [InlineData(10f, "10")]
    [InlineData(7.5f, "8")]
    [InlineData(0.2f, "1")]
    [InlineData(0f, "1")]
    public void A_typing_notice_carries_the_time_out_in_whole_seconds(float setting, string sent)
    {
        _rig.Settings.TypingTimeoutSeconds = setting;
        _rig.JoinBoth();
        _rig.Chat.TrySendUpdateTyping("C-F1");
        Assert.Equal(sent, ((UpdateTypingRequest)Assert.Single(_rig.Calls("UpdateTyping")).Argument).Timeout);
    }

    [Fact]
    public void An_empty_text_is_not_sent()
    {
        _rig.JoinBoth();
        // Starts as null so that the later Assert.False also fails when the callback was not
        // called at all.
        bool? outcome = null;
        _rig.Chat.SendMessage(true, "C-F1", Text(""), (ok, _) => outcome = ok);
        _rig.Hub.Settle();
        Assert.False(outcome);
        Assert.Empty(_rig.Calls("SendMessage"));
        Assert.Empty(_rig.Friend.ChatMessages);
    }

    /// <summary>
    /// A text of 27 characters passes whole; one of 30 keeps its first 27 and gains two dots, 29 in
    /// all. The last row has a text but no ChatType, and its preview is empty because the stored
    /// type decides.
    /// </summary>
    public static TheoryData<string, ChatData, string> Previews => new()
    {
        { "short message", new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { Message = "hi" } }, "hi" },
        { "30 characters", new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { Message = "abcdefghijklmnopqrstuvwxyz1234" } },
            "abcdefghijklmnopqrstuvwxyz1.." },
        { "27 characters", new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { Message = "abcdefghijklmnopqrstuvwxyz1" } },
            "abcdefghijklmnopqrstuvwxyz1" },
        { "attack", new ChatData { ChatType = ChatType.AttackNotification, NotificationData = new ChatAttackNotificationData { Subtitle = "Nia hit you: 57%" } },
            "Nia hit you: 57%" },
        { "outcome", new ChatData { ChatType = ChatType.BattleOutcome, OutcomeData = new BattleOutcomeData { ReceiverResult = BattleOutcomeType.Tie } }, "OUTCOME" },
        { "unknown", new ChatData { MessageData = new ChatMessageData { Message = "typed but unknown" } }, "" },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void The_preview_of_an_entry_follows_its_stored_type_and_is_cut_at_27_characters(string name, ChatData data, string expected)
    {
        // The outcome's wording comes from the service, which static data cannot reach, so the
        // marker is replaced here and cut by the same rule of 27.
        if (expected == "OUTCOME")
        {
            _rig.Chat.GetChatBattleOutcomeString(BattleOutcomeType.Tie, "Nia", false, out _, out var text);
            expected = text.Length > 27 ? text[..27] + ".." : text;
            // Without this, an empty wording would match an empty preview and the case would prove
            // nothing.
            Assert.NotEmpty(expected);
        }
        Assert.True(expected == _rig.Chat.GetLastMessageString(data, "Nia", isMine: false), name);
    }

    /// <summary>
    /// Restoring adds the entry as pending and asks for the chat to be opened, but the text goes
    /// out only after the join, and the reply then confirms it.
    /// </summary>
    [Fact]
    public void Unsent_messages_restored_at_log_in_are_sent_once_the_chat_is_joined()
    {
        var stamp = _rig.NowSeconds - 30;
        _rig.Chat.RestoreUnsentMessages(
        [
            new ChatInfo
            {
                ChatId = "C-F1", Members = ["ME", "F1"], AttackHistory = [],
                MessageHistory = [new MessageHistoryEntry { SenderUserId = "ME", Time = stamp, Message = ChatRig.Body("left over") }],
            },
        ]);
        Assert.True(Assert.Single(_rig.Friend.ChatMessages).ChatData.IsLoading);
        Assert.Single(_rig.Hub.Connection.Invocations, i => i.Method == "OpenChat");
        _rig.JoinBoth();
        Assert.Equal(["left over"], Sent());
        Assert.False(_rig.Friend.ChatMessages[0].ChatData.IsLoading);
    }
}
