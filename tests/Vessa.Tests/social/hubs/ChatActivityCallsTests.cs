using Kiln.Controls;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Data;

namespace Vessa.Tests.Social.Hubs;

/// <summary>
/// What the game tells the chat connections: typing in a friend card's chat field keeps the chat
/// joined, and starting the training attack leaves the chats the friend is not in.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class ChatActivityCallsTests : IDisposable
{
    private readonly ChatRig _rig = new();
    // The attack's load never runs here: its processor lives on a host nobody steps.
    private readonly HeadlessHost _idleHost = new(0.05f);

    public void Dispose() => _rig.Dispose();

    private (FriendEntryChatView View, InputField Field) ChatField(string chatId)
    {
        var node = _rig.Hub.Host.CreateNode("FriendChat");
        var field = new Kiln.Scenes.Node("Input");
        node.Add(field);
        var input = field.AddComponent<InputField>();
        var view = node.AddComponent<FriendEntryChatView>();
        view._chatInputField = input;
        view._chatService = _rig.Chat;
        view._chatConnection = _rig.Connections;
        view.SetUp(null);
        view.SetState(new FriendEntryChatView.ViewData { ChatBuddyChatId = chatId, ChatUnlocked = true, InputState = FriendEntryChatView.InputState.Typing });
        return (view, input);
    }

    [Fact]
    public void Typing_in_a_friends_chat_field_keeps_the_chat_joined_until_the_player_stops()
    {
        var (_, field) = ChatField("C-F1");
        // Only the first edit sends a typing update; the later ones count by themselves.
        _rig.Settings.TypingTimeoutSeconds = 1000;
        _rig.Open();
        _rig.Joined("ME");

        // An edit every 20 s: the 30 s idle limit is never reached.
        foreach (var text in new[] { "h", "he", "hey" })
        {
            _rig.Tick(20);
            field.Text = text;
        }
        _rig.Tick(20);
        Assert.Empty(_rig.Calls("LeaveChat"));

        _rig.Tick(15);
        Assert.Single(_rig.Calls("LeaveChat"));
    }

    private AttackService Attacks()
    {
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig() }, new TextResources());
        var hub = _rig.Hub;
        var facebook = new FacebookDataProvider(hub.Server, hub.Signals, () => null!, hub.Players, hub.Friends, null!, null!);
        var async = _idleHost.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        return new AttackService(hub.Server, async, null!, hub.Signals, null!, hub.Players, configs, hub.Victims, new ShellStandIns(),
            new ArmoryService(hub.Players, configs, hub.Signals), hub.Friends, facebook, chatConnections: _rig.Connections);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_training_attack_leaves_the_chats_only_the_player_is_in_and_a_friends_attack_leaves_none(bool training)
    {
        _rig.Hub.AddFriend("F2");
        _rig.Open();
        _rig.Joined("ME");
        var alone = _rig.Connection;
        _rig.JoinBoth("C-F2", ChatRig.OtherUrl);
        var together = _rig.Connection;
        var attacks = Attacks();

        if (training) attacks.AttackTrainingBuddy();
        else attacks.AttackVictim("F1");
        _rig.Hub.Settle();

        Assert.Equal(training ? 1 : 0, _rig.Calls("LeaveChat", alone).Count);
        Assert.Empty(_rig.Calls("LeaveChat", together));
        if (!training) return;
        // The left chat's record runs out in the sweep, which then closes its connection.
        _rig.Tick(31);
        Assert.False(_rig.Connections.GetChatConnectionByChatId("C-F1", out _));
        Assert.True(alone.Disposed);
    }
}
