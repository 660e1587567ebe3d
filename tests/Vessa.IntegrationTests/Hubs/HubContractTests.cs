/*
 * Pins the JSON that the client and the dev hub exchange by passing one sample text per message
 * through both sides' types. Contract supplies the rows, and the theory runs RoundTrip twice for
 * each: with the client's type under ConnectionService.Json and with the hub's type under
 * ServerJson. The results are compared with the sample as plain strings, not as parsed JSON, so
 * member order, spacing, nulls and number format count as well. No server or connection is needed.
 */
using System.Text.Json;
using Vessa.DevServer;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;

namespace Vessa.IntegrationTests.Hubs;

/// <summary>
/// The raw JSON of every notification and chat hub message, read and written again by the client's record and
/// by the dev hub's: each must give back exactly this text, so neither side can drop, rename or retype
/// a member unnoticed.
/// </summary>
public class HubContractTests
{
    // The hub protocol's own settings on the server side.
    private static readonly JsonSerializerOptions ServerJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Each row is a name for failures, the client's type, the hub's type and the raw text. The
    /// text has to be written just as the serializer writes it: compact, with members in the order
    /// both types write them and nulls spelled out. A space after a colon would fail the row though
    /// the JSON means the same. Rows come in variants where a value could be lost: previousAttackId
    /// is 0 in one and null in another, so a member that turned null into 0 would fail the "first
    /// attack" row. Refusals carry a null result.
    /// </summary>
    public static TheoryData<string, Type, Type, string> Contract => new()
    {
        { "OpenChat argument", typeof(OpenChatRequest), typeof(HubOpenChatRequest), """{"chatId":"C1","memberUserIds":["U1","U2"]}""" },
        { "OpenChat reply", typeof(SimpleServerResponseObject<OpenChatRequest>), typeof(HubReply<HubOpenChatRequest>),
            """{"success":true,"code":0,"message":"","result":{"chatId":"C1","memberUserIds":["U1","U2"]}}""" },
        { "GetOpenChats argument", typeof(GetOpenChatsRequest), typeof(HubGetOpenChatsRequest), "{}" },
        { "GetOpenChats reply", typeof(SimpleServerResponseObject<GetOpenChatsResponse>), typeof(HubReply<HubGetOpenChatsResponse>),
            """{"success":true,"code":0,"message":"","result":{"openChats":["C1","C2"]}}""" },
        { "SendAttack argument", typeof(SendAttackRequest), typeof(HubSendAttackRequest),
            """{"chatId":"C1","targetUserId":"U2","previousAttackId":0,"emojiId":3,"message":"hi","damage":0.5,"responseIsDifficult":true,"key":"k1"}""" },
        { "SendAttack argument, first attack", typeof(SendAttackRequest), typeof(HubSendAttackRequest),
            """{"chatId":"C1","targetUserId":"U2","previousAttackId":null,"emojiId":0,"message":"","damage":1,"responseIsDifficult":false,"key":null}""" },
        { "SendAttack reply", typeof(SimpleServerResponseObject<SendAttackResponse>), typeof(HubReply<HubSendAttackResponse>),
            """{"success":true,"code":0,"message":"","result":{"attackId":41,"time":1700000000}}""" },
        { "a refusal", typeof(SimpleServerResponseObject<SendAttackResponse>), typeof(HubReply<HubSendAttackResponse>),
            """{"success":false,"code":11,"message":"The target is none of the friends","result":null}""" },
        { "Connected", typeof(ConnectedRequest), typeof(HubUserRecord), """{"userId":"U2"}""" },
        { "Disconnected", typeof(DisconnectedRequest), typeof(HubUserRecord), """{"userId":"U2"}""" },
        { "ChatOpened", typeof(ChatOpenedRequest), typeof(HubChatOpened), """{"chatId":"C1","chatServerUrl":"http://127.0.0.1:5080/hubs/chat"}""" },
        { "AttackReceived", typeof(AttackReceivedRequest), typeof(HubAttackReceived),
            """{"attackId":41,"chatId":"C1","attackerUserId":"U1","previousAttackId":7,"emojiId":3,"message":"hi","damage":0.25,"responseIsDifficult":true}""" },
        { "JoinChat argument", typeof(JoinChatRequest), typeof(HubJoinChatRequest),
            """{"chatId":"C1","memberUserIds":["U2","U1"],"lastKnownChatMessageId":7}""" },
        { "JoinChat argument, no members", typeof(JoinChatRequest), typeof(HubJoinChatRequest), """{"chatId":"C1","memberUserIds":[],"lastKnownChatMessageId":0}""" },
        { "JoinChat reply", typeof(SimpleServerResponseObject<JoinChatResponse>), typeof(HubReply<HubJoinChatResponse>),
            """{"success":true,"code":0,"message":"","result":{"newMessages":[{"messageId":8,"senderUserId":"U2","time":1700000000,"message":"hi"}]}}""" },
        { "LeaveChat argument", typeof(LeaveChatRequest), typeof(HubLeaveChatRequest), """{"chatId":"C1"}""" },
        { "LeaveChat reply", typeof(SimpleServerResponseObject<LeaveChatRequest>), typeof(HubReply<HubLeaveChatRequest>),
            """{"success":true,"code":0,"message":"","result":{"chatId":"C1"}}""" },
        { "SendMessage argument", typeof(SendMessageRequest), typeof(HubSendMessageRequest), """{"chatId":"C1","message":"hi","key":"k1"}""" },
        { "SendMessage argument, no key", typeof(SendMessageRequest), typeof(HubSendMessageRequest), """{"chatId":"C1","message":"hi","key":null}""" },
        { "SendMessage reply", typeof(SimpleServerResponseObject<SendMessageResponse>), typeof(HubReply<HubSendMessageResponse>),
            """{"success":true,"code":0,"message":"","result":{"messageId":9,"timestamp":1700000001}}""" },
        { "a chat refusal", typeof(SimpleServerResponseObject<SendMessageResponse>), typeof(HubReply<HubSendMessageResponse>),
            """{"success":false,"code":14,"message":"Join the chat before sending to it","result":null}""" },
        { "UpdateTyping argument", typeof(UpdateTypingRequest), typeof(HubUpdateTypingRequest), """{"chatId":"C1","timeout":"10"}""" },
        { "UpdateTyping reply", typeof(SimpleServerResponseObject<UpdateTypingRequest>), typeof(HubReply<HubUpdateTypingRequest>),
            """{"success":true,"code":0,"message":"","result":{"chatId":"C1","timeout":"0"}}""" },
        { "MessageReceived", typeof(MessageReceivedRequest), typeof(HubMessageReceived),
            """{"chatId":"C1","senderUserId":"U2","message":"hi","messageId":9,"timestamp":1700000001}""" },
        { "TypingUpdated", typeof(TypingUpdatedRequest), typeof(HubTypingUpdated), """{"chatId":"C1","userId":"U2","timeout":"10"}""" },
        { "ChatJoined", typeof(ChatJoinedRequest), typeof(HubChatMember), """{"chatId":"C1","userId":"U1"}""" },
        { "ChatLeft", typeof(ChatLeftRequest), typeof(HubChatMember), """{"chatId":"C1","userId":"U2"}""" },
    };

    /// <summary>
    /// Runs once per row of Contract. To cover a new message, add a row with both sides' types; to
    /// change a message, change both types and its text together, or one of the two checks fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contract))]
    public void Both_sides_read_and_write_the_same_json(string name, Type client, Type server, string raw)
    {
        // The row's name and the side go into the failure text. A failure here ends the row, so
        // the dev hub's half is then not tried.
        Assert.True(raw == RoundTrip(client, ConnectionService.Json, raw), name + " (client)");
        Assert.True(raw == RoundTrip(server, ServerJson, raw), name + " (dev hub)");
    }

    /// <summary>
    /// The same type and options read and write, so whatever the type cannot hold is missing from
    /// the output. For example, if a type had "id" in place of "userId", reading {"userId":"U2"}
    /// would by the serializer's default skip the unknown member, and writing would give an "id"
    /// without U2, which no longer equals the sample.
    /// </summary>
    private static string RoundTrip(Type type, JsonSerializerOptions options, string raw) =>
        JsonSerializer.Serialize(JsonSerializer.Deserialize(raw, type, options), type, options);
}
