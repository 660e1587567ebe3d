/*
 * Drives the chat on a friend's card from key press to queue and from incoming message to row. The
 * constructor gives Ann an unlocked chat and leaves Bob's locked, then starts the rig, so the
 * cards are built with both. Tests open and close the input by dispatching the card's own events,
 * and bring in messages by firing the received signal on the bus. They then compare three places:
 * the chat service's queue, the friend's message list, and the card's view data. Frames have to be
 * stepped where a view, not just its data, must catch up.
 */
using Kiln.Input;
using Kiln.Signals;
using Platform;
using Vessa.Attack;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.UI;

using Vessa.Tests.net;

namespace Vessa.Tests.game.home.screen;

/// <summary>A friend card's chat: the input and what it sends, and the messages that arrive.</summary>
[Collection(StaticNetState.Name)]
public sealed class HomeChatTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the rig nor its friends
    /// carry over.
    /// </summary>
    private readonly HomeRig _rig = new();
    private readonly FriendVictim _ann;
    private readonly FriendVictim _bob;

    public HomeChatTests()
    {
        _ann = _rig.AddFriend("a", "Ann");
        _bob = _rig.AddFriend("b", "Bob");
        // Ann's chat is unlocked: an attack each way.
        HomeRig.AddAttack(_ann, mine: true, damage: 30, minutesAgo: 5);
        HomeRig.AddAttack(_ann, mine: false, damage: 20, minutesAgo: 4);
        // Comes after the friends and attacks, because the cards and their unlocked state are
        // built from them here.
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    private SignalBus Bus => _rig.C.Resolve<SignalBus>();
    private ChatService Chat => _rig.C.Resolve<ChatService>();
    /// <summary>
    /// Looks the entry up at each use, so it follows a rebuild of the cards instead of holding on
    /// to an old record.
    /// </summary>
    private FriendEntryChatView.ViewData AnnChat => _rig.Entry("a").ChatData!;

    /// <summary>
    /// Selects the friend's card, scrolls to it and steps frames until a view showing that entry is
    /// active. Tests that type need this, as the view data alone has no input field.
    /// </summary>
    private FriendEntryChatView ShownChatView(string userId)
    {
        var entry = _rig.Entry(userId);
        _rig.Dispatch(HomeFriendEntryGroup.EventFocusScrollDone, entry.Index);
        _rig.Window.FocusTo(entry.Index);
        // Matched by reference: the view must be bound to this very entry, not to one that looks
        // the same.
        Assert.True(_rig.StepUntil(() => _rig.Page.GetComponentsInChildren<HomeFriendEntry>().Any(v => ReferenceEquals(v.State, entry) && v.Node.ActiveInHierarchy)));
        return _rig.Page.GetComponentsInChildren<HomeFriendEntry>().First(v => ReferenceEquals(v.State, entry))._chatView!;
    }

    [Fact]
    public void A_locked_chat_shows_the_alert_and_opens_no_input()
    {
        // Bob has no attack in either direction yet, so his chat is locked.
        var bob = _rig.Entry("b").ChatData!;
        Assert.False(bob.ChatUnlocked);
        _rig.Dispatch(FriendEntryChatView.EventChatPressed, bob);
        Assert.Equal("Attack this friend first to unlock the chat.", _rig.LastAlert);
        Assert.Equal(FriendEntryChatView.InputState.Idle, bob.InputState);
        Assert.False(_rig.Home.Typing);
    }

    [Fact]
    public void Enter_sends_the_typed_line_as_a_pending_entry_and_keeps_the_friends_order()
    {
        var view = ShownChatView("a");
        Assert.True(AnnChat.ChatUnlocked);
        // On an unlocked idle chat the event opens the input. Typing is set at once, but the field
        // gets its focus with the next frame, hence the step before typing.
        _rig.Dispatch(FriendEntryChatView.EventChatPressed, AnnChat);
        Assert.True(_rig.Home.Typing);
        _rig.Host.Step();
        Assert.True(view._chatInputField!.IsFocused);

        _rig.Host.Type("see you <b>soon</b>");
        _rig.Host.PressKey(Key.Enter);

        Assert.False(_rig.Home.Typing);
        Assert.Equal(FriendEntryChatView.InputState.Idle, AnnChat.InputState);
        // Sending must not ask for a new sort, or Ann's card could move away under the player.
        Assert.False(_rig.C.Resolve<FriendsService>().SortFriends);
        var queued = Assert.Single(Chat.QueuedMessages);
        Assert.Equal("chat-a", queued.ChatId);
        // The message joins Ann's list before any answer from the server: marked as loading, as
        // the player's own, and with the text unescaped.
        var pending = _ann.ChatMessages[^1];
        Assert.Equal(("see you <b>soon</b>", true, true), (pending.ChatData.MessageData.Message, pending.ChatData.IsLoading, pending.Mine));
        // The card shows it at once, as the player wrote it.
        var row = _ann.MessageViewDatas[^1];
        Assert.True(row.SharedViewData.Loading);
        _rig.Host.Step();
        // Finds the row's view by its record, so the check cannot pick up another message.
        var shown = view._observableGroupView!._entryGroup!.Views!.OfType<ChatMessageEntryView>().Single(v => ReferenceEquals(v.State, row));
        // Escaped on the rich label: it shows the characters as typed.
        Assert.Equal("see you &lt;b&gt;soon&lt;/b&gt;", shown._messageView!._text!.Text);
        // The input field is hidden again once the line is sent.
        Assert.False(view._chatInputField.Node.ActiveSelf);
    }

    /// <summary>
    /// Enter and the keyboard's done key send the line; cancelling drops it.
    /// </summary>
    public static TheoryData<string, bool> KeyboardEndings => new()
    {
        { "enter", true },
        { "keyboard done", true },
        { "keyboard cancelled", false },
    };

    [Theory]
    [MemberData(nameof(KeyboardEndings))]
    public void The_keyboard_opens_with_the_input_and_its_done_sends_as_enter_does(string ending, bool sends)
    {
        var view = ShownChatView("a");
        Assert.IsType<DesktopScreenKeyboard>(view._mobileKeys);
        // One keyboard for every card, as the device has.
        var keys = new HandKeyboard();
        // Includes inactive cards, so a card that is out of sight reports to the same counters.
        foreach (var chatView in _rig.Page.GetComponentsInChildren<FriendEntryChatView>(includeInactive: true)) chatView._mobileKeys = keys;
        _rig.Dispatch(FriendEntryChatView.EventChatPressed, AnnChat);
        _rig.Host.Step();
        // Opened once for the one card typing, and with empty text.
        Assert.Equal((1, ScreenKeyboardStatus.Visible, ""), (keys.Opened, keys.Status, keys.Text));
        // Another card rendering its closed input leaves the keyboard to the one typing.
        var bob = _rig.Entry("b").ChatData!;
        // A non-null callback shows that a view listens to Bob's record; calling it makes that
        // view render again.
        Assert.NotNull(bob.Dirtied);
        bob.Dirtied!();
        _rig.Host.Step();
        Assert.Equal(ScreenKeyboardStatus.Visible, keys.Status);

        _rig.Host.Type("on my way");
        if (ending == "enter")
        {
            _rig.Host.PressKey(Key.Enter);
        }
        else
        {
            // The device's keyboard closes with its own key, and the field loses its focus with it.
            keys.Status = ending == "keyboard done" ? ScreenKeyboardStatus.Done : ScreenKeyboardStatus.Canceled;
            view._chatInputField!.DeactivateInputField();
        }
        _rig.Host.Step();

        Assert.Equal(FriendEntryChatView.InputState.Idle, AnnChat.InputState);
        Assert.False(_rig.Home.Typing);
        // Gives one text per queued message, read from Ann's last entry. One queued line yields
        // ["on my way"], and an empty queue yields nothing, whatever Ann's list holds.
        Assert.Equal(sends ? ["on my way"] : [], Chat.QueuedMessages.Select(_ => _ann.ChatMessages[^1].ChatData.MessageData.Message));
        // Exactly one close for each ending, including the two where the keyboard had already
        // ended by itself.
        Assert.Equal(1, keys.Closed);
        Assert.NotEqual(ScreenKeyboardStatus.Visible, keys.Status);
    }

    /// <summary>
    /// A keyboard worked by the test: it counts the calls and lets the test set the status a device
    /// would report.
    /// </summary>
    private sealed class HandKeyboard : IScreenKeyboard
    {
        public ScreenKeyboardStatus Status { get; set; }
        public string? Text { get; private set; }
        public int Opened { get; private set; }
        public int Closed { get; private set; }

        /// <summary>
        /// Starts over with the given text and a visible status; the layout is ignored.
        /// </summary>
        public void Open(string text, ScreenKeyboardLayout layout = ScreenKeyboardLayout.Default)
        {
            Opened++;
            Text = text;
            Status = ScreenKeyboardStatus.Visible;
        }

        public void Close()
        {
            Closed++;
            // Only a visible keyboard becomes hidden. A Done or Canceled status set by the test
            // survives the close and can still be read.
            if (Status == ScreenKeyboardStatus.Visible) Status = ScreenKeyboardStatus.Hidden;
        }
    }

    public static TheoryData<string> Endings => new() { "tap elsewhere", "leave home", "attack starts" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_the_input_without_enter_sends_nothing_and_closes_it(string ending)
    {
        var view = ShownChatView("a");
        _rig.Dispatch(FriendEntryChatView.EventChatPressed, AnnChat);
        _rig.Host.Step();
        _rig.Host.Type("half a thought");
        // Taken before the input ends, to show that Ann's list does not grow by the unfinished
        // line.
        var before = _ann.ChatMessages.Count;
        switch (ending)
        {
            case "tap elsewhere":
                view._chatInputField!.DeactivateInputField();
                break;
            case "leave home":
                // The screen type is changed before the signal is fired, because the signal itself
                // does not name the shop; a listener has to read it from here.
                _rig.C.Resolve<CurrentScreenType>().Type = UiPrefabType.Shop;
                Bus.Fire(new ScreenChangedSignal(UiPrefabType.None, false));
                break;
            case "attack starts":
                // Attacks Bob while the input is open on Ann's card, so the input must close for
                // an attack on any friend.
                _rig.Dispatch(FriendButtonView.EventAttackButtonPressed, _rig.Entry("b").ButtonData);
                break;
        }
        _rig.Host.Step();

        Assert.False(_rig.Home.Typing);
        Assert.Equal(FriendEntryChatView.InputState.Idle, AnnChat.InputState);
        Assert.Equal(before, _ann.ChatMessages.Count);
        Assert.Empty(Chat.QueuedMessages);
        Assert.False(view._chatInputField!.IsFocused);
        // The draft is cleared too, so it does not come back when the input is opened again.
        Assert.Equal(string.Empty, view._chatInputField.Text);
    }

    [Fact]
    public void The_echo_of_a_sent_message_confirms_its_pending_row_and_a_new_message_adds_one()
    {
        // The first press opens the input and the second sends what Message holds, so this path
        // needs no view or keyboard.
        _rig.Dispatch(FriendEntryChatView.EventChatPressed, AnnChat);
        AnnChat.Message = "hello";
        _rig.Dispatch(FriendEntryChatView.EventChatPressed, AnnChat);
        var pending = _ann.MessageViewDatas[^1];
        Assert.True(pending.SharedViewData.Loading);
        var rows = _ann.MessageViewDatas.Count;

        var echo = ChatData.Default();
        echo.MessageData.Message = "hello";
        // The player's own message coming back, marked DoneLoading. It must find the pending row,
        // end its loading and give it the server's time, three seconds past noon.
        Bus.Fire(AfterMessageReceivedRequestSignal.Regular(new MessageReceivedRequest
        {
            ChatId = "chat-a", SenderUserId = "me", Message = ChatService.ChatDataToJson(echo), MessageId = 9, Timestamp = ProfileClock.ToUnixSeconds(HomeRig.Noon.AddSeconds(3)),
        }, MessageProcessType.DoneLoading));
        Assert.False(pending.SharedViewData.Loading);
        Assert.Equal(HomeRig.Noon.AddSeconds(3), pending.SharedViewData.Date);
        // Same count as before: the echo updated the row and did not add a second "hello".
        Assert.Equal(rows, _ann.MessageViewDatas.Count);

        var reply = ChatData.Default();
        reply.MessageData.Message = "hi!";
        // Sent by Ann and marked None, so there is no pending row to confirm and a new one is
        // added.
        Bus.Fire(AfterMessageReceivedRequestSignal.Regular(new MessageReceivedRequest
        {
            ChatId = "chat-a", SenderUserId = "a", Message = ChatService.ChatDataToJson(reply), MessageId = 10, Timestamp = ProfileClock.ToUnixSeconds(HomeRig.Noon),
        }, MessageProcessType.None));
        Assert.Equal(rows + 1, _ann.MessageViewDatas.Count);
        var row = _ann.MessageViewDatas[^1];
        Assert.Equal(("hi!", false, false), (row.ChatMessageData!.Message, row.SharedViewData.Mine, row.SharedViewData.Loading));
    }

    [Fact]
    public void Any_message_marks_the_selected_friend_read_and_an_unlocking_attack_adds_a_match()
    {
        // Bob's card is selected; a message to Ann arrives while the chat section shows: the carousel is out
        // of sight, so Bob's unread messages stay for the chat section's badge.
        _rig.Dispatch(HomeFriendEntryGroup.EventFocusScrollDone, _rig.Entry("b").Index);
        // An unread count to watch: it must stay 4 while the chat section shows and drop to 0 on
        // Home.
        _bob.NewMessageCount = 4;
        var text = ChatData.Default();
        text.MessageData.Message = "ping";
        _rig.C.Resolve<CurrentScreenType>().Type = UiPrefabType.Chat;
        // The message is for Ann, yet the count watched is Bob's, because the selected card is the
        // one marked read.
        Bus.Fire(AfterMessageReceivedRequestSignal.ManualAdd(text, "chat-a", "a", "me", MessageProcessType.None));
        Assert.Equal(4, _bob.NewMessageCount);

        // Back on Home the next message marks Bob read.
        _rig.C.Resolve<CurrentScreenType>().Type = UiPrefabType.Home;
        Bus.Fire(AfterMessageReceivedRequestSignal.ManualAdd(text, "chat-a", "a", "me", MessageProcessType.None));
        Assert.Equal(0, _bob.NewMessageCount);
        // Reading also stamps the time of the last view with the current server time.
        Assert.Equal(ProfileClock.ToUnixSeconds(ServerTime.Now), _bob.LastViewedChat);

        // Bob attacks the player back, after the player's attack: the chat unlocks and Bob becomes a new match.
        HomeRig.AddAttack(_bob, mine: true, damage: 30, minutesAgo: 2);
        HomeRig.AddAttack(_bob, mine: false, damage: 50, minutesAgo: 0);
        var bob = _rig.Entry("b").ChatData!;
        // The attacks changed Bob's data, but his card stays locked until a message signal makes
        // it look again.
        Assert.False(bob.ChatUnlocked);
        // Delivers Bob's own attack, the last entry of his list, as the message that unlocks the
        // chat.
        Bus.Fire(AfterMessageReceivedRequestSignal.ManualAdd(_bob.ChatMessages[^1].ChatData, "chat-b", "b", "me", MessageProcessType.None));
        Assert.True(bob.ChatUnlocked);
        Assert.Contains("b", _rig.Profile.GameCache.NewMatches);
        Assert.Equal(FriendButtonType.Revenge, _rig.Entry("b").ButtonData.Type);

        // A message whose chat names no friend changes no card.
        Bus.Fire(AfterMessageReceivedRequestSignal.ManualAdd(text, "chat-nobody", "x", "me", MessageProcessType.None));
        // Bob's card still has its single row, so the message for an unknown chat was not put on
        // the selected card.
        Assert.Single(_bob.MessageViewDatas);
    }
}
