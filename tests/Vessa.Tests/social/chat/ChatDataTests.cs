/*
 * Checks how a chat record is stored, typed, cleaned and compared, and how emoji in its text are
 * trimmed. A record has a message, an attack and an outcome part, and its type is derived from
 * which part holds content, not from the stored field. Full fills all three parts, so tests can
 * see which one wins and what becomes of the others. Everything runs through static ChatService
 * calls, with no chat or network behind them.
 */
using Vessa.Attack.Victims;
using Vessa.Social.Chat;

namespace Vessa.Tests.Social.Chat;

public sealed class ChatDataTests
{
    /// <summary>
    /// Builds a new record on each call, so two results share no parts and comparing them tests
    /// content, not identity.
    /// </summary>
    private static ChatData Full() => new()
    {
        ChatType = ChatType.Message,
        MessageData = new ChatMessageData { MessageId = 77, Message = "hello" },
        NotificationData = new ChatAttackNotificationData
        {
            NotificationType = AttackType.Revenge, EmojiId = 4, Title = "t", Subtitle = "s", Attacker = "A", Victim = "V",
            Damage = 57, AttackId = 9, PreviousAttackId = 8,
        },
        OutcomeData = new BattleOutcomeData { ReceiverUserId = "R", ReceiverResult = BattleOutcomeType.Tie, AttackId = 9 },
    };

    [Fact]
    public void A_record_round_trips_through_its_field_name_json_with_all_three_parts()
    {
        var json = ChatService.ChatDataToJson(Full());
        var read = ChatService.ChatDataFromJson(json);

        Assert.Equal(Full(), read);
        // Equality skips the message id and the previous attack id, so the check above would pass
        // even if they were lost; they are compared here by themselves.
        Assert.Equal((77L, 8L, "R"), (read.MessageData.MessageId, read.NotificationData.PreviousAttackId, read.OutcomeData.ReceiverUserId));
        const string expected = """
            {"Version":0,"ChatType":1,"IsLoading":false,"MessageData":{"MessageId":0,"Message":"hi"},"NotificationData":{"NotificationType":0,"EmojiId":0,"Title":"","Subtitle":"","Attacker":"","Victim":"","Damage":0,"AttackId":0,"PreviousAttackId":0},"OutcomeData":{"ReceiverUserId":"","ReceiverResult":0,"AttackId":0}}
            """;
        // A record with only a message still writes all its parts, with defaults filled in and
        // enums as numbers. The exact text also fixes the field order.
        Assert.Equal(expected, ChatService.ChatDataToJson(new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { Message = "hi" } }));
    }

    [Theory]
    [InlineData("just words", "just words", ChatType.Message)]
    [InlineData("", "", ChatType.Unknown)]
    [InlineData("[1,2]", "[1,2]", ChatType.Message)]
    [InlineData("{\"MessageData\":{\"Message\":\"ok\"},\"ChatType\":3}", "ok", ChatType.Message)]
    [InlineData("{\"ChatType\":1,\"NotificationData\":{\"Subtitle\":\"You hit 5%\"}}", "", ChatType.AttackNotification)]
    [InlineData("{\"IsLoading\":true,\"OutcomeData\":{\"ReceiverResult\":2}}", "", ChatType.BattleOutcome)]
    [InlineData("{\"NotificationData\":{\"Damage\":57}}", "", ChatType.Unknown)]
    public void Bodies_read_as_json_or_plain_text_and_derive_their_type(string body, string text, ChatType type)
    {
        var read = ChatService.ChatDataFromJson(body, out var derived);

        Assert.Equal(type, derived);
        // The stored type is overruled: a body with type 3 and a message reads as Message. A
        // notification with damage but no text is Unknown, and valid JSON that is not an object,
        // such as "[1,2]", is kept as plain text.
        Assert.Equal(type, read.ChatType);
        Assert.Equal(text, read.MessageData.Message);
        Assert.Equal(0, read.MessageData.MessageId);
        // A stored loading flag is not taken over, as the row with IsLoading set to true shows.
        Assert.False(read.IsLoading);
    }

    [Fact]
    public void Clean_copies_and_part_getters_keep_only_the_part_of_the_derived_type()
    {
        var full = Full();
        Assert.True(ChatService.GetChatData(full, out var clean));
        // The message wins when all parts are filled. Its part is passed on as the same object,
        // not a copy, while the other two are replaced by defaults.
        Assert.Same(full.MessageData, clean.MessageData);
        Assert.Equal(ChatAttackNotificationData.Default(), clean.NotificationData);
        Assert.Equal(BattleOutcomeData.Default(), clean.OutcomeData);
        Assert.False(ChatService.GetChatData(ChatData.Default(), out _));
        Assert.False(ChatService.GetChatData(null, out _));

        Assert.True(ChatService.GetMessageData(full, out var message));
        Assert.Same(full.MessageData, message);
        // The record does hold a notification, but its derived type is Message, so the getter
        // refuses and hands out a default part.
        Assert.False(ChatService.GetAttackNotifData(full, out var notification));
        Assert.Equal(ChatAttackNotificationData.Default(), notification);

        Assert.True(ChatService.MakeCleanChatData(full.OutcomeData, out var outcome));
        Assert.Equal(ChatType.BattleOutcome, outcome.ChatType);
        Assert.True(ChatService.GetBattleOutcomeData(outcome, out var outcomePart));
        Assert.Same(full.OutcomeData, outcomePart);
        // Success here only means that the part was not null. The record can still be Unknown, so
        // the type has to be checked separately.
        Assert.True(ChatService.MakeCleanChatData(new ChatAttackNotificationData { Damage = 57 }, out var invalid));
        Assert.Equal(ChatType.Unknown, invalid.ChatType);
        // The cast picks the message overload, since a bare null would fit several.
        Assert.False(ChatService.MakeCleanChatData((ChatMessageData?)null, out _));
    }

    [Fact]
    public void Equality_ignores_message_ids_and_previous_attack_ids_but_not_the_rest()
    {
        var a = Full();
        var b = Full();
        b.MessageData.MessageId = 1;
        b.NotificationData.PreviousAttackId = 1;
        Assert.Equal(a, b);
        // Hash codes must leave out the same fields as equality, or equal records would get lost
        // in sets and dictionaries.
        Assert.Equal(a.NotificationData.GetHashCode(), b.NotificationData.GetHashCode());

        b.NotificationData.Damage = 58;
        Assert.NotEqual(a, b);
        Assert.NotEqual(a.OutcomeData, new BattleOutcomeData { ReceiverResult = BattleOutcomeType.Tie, AttackId = 10 });
        // Same text but a derived type: equality demands the exact class.
        Assert.False(a.MessageData.Equals(new DerivedMessage { Message = "hello" }));

        Assert.True(ChatService.CheckIfSameMessage(Full(), new ChatMessageData { Message = "hello", MessageId = 5 }, null, null));
        // Only the part matching the derived type is compared. The record is a message, so an
        // equal notification with no message does not match.
        Assert.False(ChatService.CheckIfSameMessage(Full(), null, Full().NotificationData, null));
        var outcome = new ChatData { OutcomeData = new BattleOutcomeData { ReceiverResult = BattleOutcomeType.Won, AttackId = 3 } };
        Assert.True(ChatService.CheckIfSameMessage(outcome, null, null, new BattleOutcomeData { ReceiverResult = BattleOutcomeType.Won, AttackId = 3 }));
    }

    private sealed class DerivedMessage : ChatMessageData;

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("hi \U0001F44D\U0001F3FD!", "hi \U0001F44D!")]
    [InlineData("1\uFE0F\u20E3 go", "1\uFE0F go")]
    [InlineData("\U0001F600\U0001F600 x", "\U0001F600\U0001F600 x")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467 family", "\U0001F468 family")]
    [InlineData("\U0001F1EB\U0001F1F7 flag", "\U0001F1EB flag")]
    [InlineData("\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F tag", "\U0001F3F4 tag")]
    [InlineData("\u2764\uFE0F and \u261D\U0001F3FD", "\u2764\uFE0F and \u261D")]
    [InlineData("# 1 \u00A9", "# 1 \u00A9")]
    public void Emoji_sequences_are_cut_to_their_first_two_units_without_splitting_a_pair(string text, string expected)
    {
        // Lengths count in UTF-16 units. The thumbs-up takes two, so its skin tone goes; "1" with
        // its variation selector is also two, so only the keycap mark goes. U+261D takes one, and
        // the second unit would split the skin tone's pair, so the whole pair is dropped. Two
        // faces in a row are separate sequences and both stay.
        ChatService.FilterEmojis(ref text);
        Assert.Equal(expected, text);
    }
}
