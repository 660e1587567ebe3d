/*
 * Drives the composed game's chat section from the outside and checks what reaches the
 * controller's state, the chat service's totals and the labels on screen. A test writes friends
 * and messages straight into the profile, announces them with FriendsChanged, then acts through
 * window events or bus signals. The rig's helpers step the host one frame after acting, while a
 * bare Bus.Fire does not, so tests that read views step the host themselves. Fields such as
 * NewMessageCount are plain writes, so the service's total is recomputed by hand after them. Both
 * test classes join one collection because the rig sets process-wide state: the Api configuration
 * and the server clock.
 */
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.net;

namespace Vessa.Tests.Social.Chat.Section;

/// <summary>The chat section on the composed game: the friend list, its badges, the open conversation and what reaches it.</summary>
[Collection(StaticNetState.Name)]
public sealed class ChatSectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case starts with its own game, profile and clock at Noon.
    /// </summary>
    private readonly ChatSectionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string Text(Kiln.UI.Label? label) => label!.Text;

    [Fact]
    public void Friends_are_listed_newest_conversation_first_and_a_friend_without_messages_is_stamped_when_first_seen()
    {
        // The friends are added oldest conversation first, so the expected order c, b, a cannot
        // come from insertion order. Ann's last message is 90 minutes old and Bob's 5, while Cid
        // has none and sorts by his first-seen stamp, which is now. Lou has no known match and
        // gets no row.
        var old = _rig.AddFriend("a", "Ann");
        ChatSectionRig.AddText(old, "long ago", mine: false, minutesAgo: 90);
        var fresh = _rig.AddFriend("b", "<b>Bob</b>");
        ChatSectionRig.AddText(fresh, "<size=300>hi", mine: false, minutesAgo: 5);
        var silent = _rig.AddFriend("c", "Cid");
        _rig.AddFriend("locked", "Lou", unlocked: false);
        _rig.FriendsChanged();

        // The clock has not moved since the rig was built, so the moment Cid is first listed is
        // exactly Noon.
        var stamp = ProfileClock.ToUnixSeconds(ChatSectionRig.Noon);
        Assert.Equal(stamp, silent.FriendFirstSeenInChat);
        Assert.Equal(["c", "b", "a"], _rig.State.ChatFriendEntryData.Select(e => e.FriendVictim!.User.UserId));
        var rows = _rig.FriendRows();
        // Names and message texts come from other players, so their angle brackets must reach the
        // label escaped and show as characters instead of acting as markup.
        Assert.Equal(["Cid", "&lt;b&gt;Bob&lt;/b&gt;", "Ann"], rows.Select(r => Text(r._name)));
        Assert.Equal(("Send a message to Cid", ""), (Text(rows[0]._lastMessage), Text(rows[0]._date)));
        Assert.Equal("&lt;size=300&gt;hi", Text(rows[1]._lastMessage));
        Assert.NotEqual(string.Empty, Text(rows[1]._date));

        // A stamp once set is kept: the friend does not move up on a later rebuild.
        _rig.Advance(TimeSpan.FromMinutes(10));
        // This rebuild runs at 12:10. Stamping again would give Cid a newer time and lift him past
        // conversations that really moved in between.
        _rig.FriendsChanged();
        Assert.Equal(stamp, silent.FriendFirstSeenInChat);
    }

    [Fact]
    public void Badges_show_the_unread_count_or_a_new_chat_buddy_and_the_footer_follows_the_section()
    {
        // Bob has no messages and is stamped at Noon, which puts him above Ann's three-minute-old
        // message; that is why the badges read "!" and then "3".
        var ann = _rig.AddFriend("a", "Ann");
        ChatSectionRig.AddText(ann, "one", false, 3);
        ann.NewMessageCount = 3;
        var bob = _rig.AddFriend("b", "Bob");
        bob.NewChatBuddy = true;
        _rig.Chat.UpdateNewMessageCount();
        // With the pager on another section, the new buddy's "!" takes precedence over the unread
        // count in the footer.
        _rig.Sections.PositionIndex = PagerSections.HomeIndex;
        _rig.FriendsChanged();

        var rows = _rig.FriendRows();
        Assert.Equal(["!", "3"], rows.Select(r => Text(r._badgeText)));
        Assert.All(rows, r => Assert.True(r._badge!.ActiveSelf));
        Assert.True(_rig.Controller.GetFooterNotificationNumber(out var footer));
        Assert.Equal("!", footer);

        // Showing the chat section uses up the footer's "!", and the three unread messages, which
        // no one has opened, are what remains. The index is set before the signal so that handlers
        // see the new section.
        _rig.Sections.PositionIndex = PagerSections.ChatIndex;
        _rig.Bus.Fire(new OnSectionScrollDoneSignal());
        _rig.Host.Step();
        Assert.True(_rig.Controller.GetFooterNotificationNumber(out footer));
        Assert.Equal("3", footer);

        // With no unread messages and the buddy mark already seen, the footer has nothing to show
        // and the method returns false.
        ann.NewMessageCount = 0;
        _rig.Chat.UpdateNewMessageCount();
        Assert.False(_rig.Controller.GetFooterNotificationNumber(out _));
    }

    [Fact]
    public void A_chat_counts_as_read_only_while_the_section_shows_it_and_when_going_back()
    {
        var ann = _rig.AddFriend("a", "Ann");
        // The service keeps a total of its own, so it is refreshed after the direct write; the
        // pairs below compare the friend's count with that total.
        ann.NewMessageCount = 2;
        _rig.Chat.UpdateNewMessageCount();
        _rig.FriendsChanged();
        // Opened from another section (a banner's tap), the chat is not read until the section shows it.
        _rig.Sections.PositionIndex = PagerSections.HomeIndex;
        _rig.Open(ann);
        Assert.Equal((2, 2), (ann.NewMessageCount, _rig.Chat.GetNewMessageCount()));
        // Going back closes the chat and also marks it read, so the count is put back to 2 before
        // the chat is opened a second time.
        _rig.Dispatch(Vessa.Social.Messenger.MessagePanelView.EventClickChatBack);
        ann.NewMessageCount = 2;
        _rig.Chat.UpdateNewMessageCount();
        // Opened on the section, it is read at once: the footer's badge clears with the row's.
        _rig.Sections.PositionIndex = PagerSections.ChatIndex;
        _rig.Open(ann);
        Assert.Equal((0, 0), (ann.NewMessageCount, _rig.Chat.GetNewMessageCount()));
        Assert.True(_rig.State.FriendPanelDisabled && !_rig.State.MessagePanelDisabled);

        // The chat stays open while the pager leaves it. A message that arrives now is added to
        // the conversation but still counts as unread, since the player cannot see it.
        _rig.Sections.PositionIndex = PagerSections.HomeIndex;
        _rig.Receive(ann, "a", "are you there", 11);
        Assert.Equal(1, ann.NewMessageCount);
        Assert.Equal(1, _rig.Chat.GetNewMessageCount());
        Assert.Equal("are you there", _rig.Controller.Messages[^1].ChatMessageData!.Message);

        _rig.Sections.PositionIndex = PagerSections.ChatIndex;
        // Coming back to the section with the chat still open reads it without another tap, once
        // the scroll is reported done.
        _rig.Bus.Fire(new OnSectionScrollDoneSignal());
        _rig.Host.Step();
        Assert.Equal((0, 0), (ann.NewMessageCount, _rig.Chat.GetNewMessageCount()));
        // Chat open and section shown: the message is read on arrival and the count never leaves
        // zero.
        _rig.Receive(ann, "a", "hello?", 12);
        Assert.Equal(0, ann.NewMessageCount);

        _rig.Sections.PositionIndex = PagerSections.HomeIndex;
        _rig.Receive(ann, "a", "bye", 13);
        Assert.Equal(1, ann.NewMessageCount);
        // The pager is still on Home here, so it is the back event alone that clears "bye".
        _rig.Dispatch(Vessa.Social.Messenger.MessagePanelView.EventClickChatBack);
        Assert.Equal((0, 0), (ann.NewMessageCount, _rig.Chat.GetNewMessageCount()));
        Assert.True(!_rig.State.FriendPanelDisabled && _rig.State.MessagePanelDisabled);
        Assert.Null(_rig.Controller.CurrentOpenFriend);
    }

    [Fact]
    public void A_blank_send_does_nothing_and_a_padded_one_sends_the_trimmed_text_as_a_pending_row_that_the_echo_confirms()
    {
        var ann = _rig.AddFriend("a", "Ann");
        ChatSectionRig.AddText(ann, "hey", false, 2);
        _rig.FriendsChanged();
        _rig.Open(ann);
        Assert.Single(_rig.MessageRows());

        // Three spaces trim to nothing, so neither the queue nor the conversation may grow.
        _rig.Dispatch(ChatController.EventChatMessageChanged, "   ");
        _rig.Dispatch(ChatWindow.EventSendChatPressed);
        Assert.Empty(_rig.Chat.QueuedMessages);
        Assert.Single(_rig.Controller.Messages);

        _rig.Dispatch(ChatController.EventChatMessageChanged, " hi ");
        _rig.Dispatch(ChatWindow.EventSendChatPressed);
        // The queued message is the trimmed "hi" addressed to Ann's chat, and the input is emptied
        // after the send.
        var queued = Assert.Single(_rig.Chat.QueuedMessages);
        Assert.Equal(("chat-a", "hi"), (queued.ChatId, ChatService.ChatDataFromJson(queued.Request.Message).MessageData.Message));
        Assert.Equal(string.Empty, _rig.State.InputData.Text);
        var rows = _rig.MessageRows();
        Assert.Equal(2, rows.Count);
        // The view is held on to so that the checks after the echo look at this same row changing
        // in place: the loading mark goes off and the date comes on.
        var pending = rows[^1]._messageView!;
        Assert.Equal(("hi", true, false), (Text(pending._text), pending._loading!.ActiveSelf, pending._date!.Node.ActiveSelf));
        Assert.True(pending._mineBackground!.ActiveSelf && !pending._theirsBackground!.ActiveSelf);

        // The echo carries the player's own id, the same chat and the same text as the pending
        // row. It settles that row instead of adding another, so the conversation stays at two
        // messages.
        _rig.Receive(ann, "me", "hi", 77);
        Assert.False(_rig.Controller.Messages[^1].SharedViewData.Loading);
        Assert.Equal((false, true), (pending._loading.ActiveSelf, pending._date.Node.ActiveSelf));
        Assert.Equal(2, _rig.Controller.Messages.Count);
    }

    [Fact]
    public void A_confirmation_for_a_message_outside_the_open_chat_changes_nothing()
    {
        var ann = _rig.AddFriend("a", "Ann");
        var bob = _rig.AddFriend("b", "Bob");
        _rig.FriendsChanged();
        _rig.Open(ann);
        _rig.Dispatch(ChatController.EventChatMessageChanged, "same words");
        _rig.Dispatch(ChatWindow.EventSendChatPressed);
        Assert.True(_rig.Controller.Messages[^1].SharedViewData.Loading);

        // Two confirmations that each miss the pending row: the first has its words but belongs to
        // Bob's chat, the second is in Ann's chat but has other words. They are fired as the
        // signal that follows processing, so only the matching of confirmations is exercised.
        var foreign = new MessageReceivedRequest { ChatId = "chat-b", SenderUserId = "b", Message = ChatSectionRigBody("same words"), MessageId = 5 };
        _rig.Bus.Fire(AfterMessageReceivedRequestSignal.Regular(foreign, Vessa.Social.Chat.MessageProcessType.DoneLoading));
        var other = new MessageReceivedRequest { ChatId = "chat-a", SenderUserId = "me", Message = ChatSectionRigBody("other words"), MessageId = 6 };
        _rig.Bus.Fire(AfterMessageReceivedRequestSignal.Regular(other, Vessa.Social.Chat.MessageProcessType.DoneLoading));
        _rig.Host.Step();
        Assert.True(_rig.Controller.Messages[^1].SharedViewData.Loading);
        Assert.Single(_rig.Controller.Messages);
        Assert.Empty(bob.ChatMessages);
    }

    /// <summary>
    /// Wraps a text in the same JSON form that a sent message carries, so a confirmation can be
    /// compared with the pending row by its content.
    /// </summary>
    private static string ChatSectionRigBody(string text) => ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } });

    [Fact]
    public void The_friend_row_and_the_header_show_typing_until_the_notice_ends_and_presence_by_user_id_moves_the_dots()
    {
        var ann = _rig.AddFriend("a", "Ann");
        _rig.FriendsChanged();
        // The time-out is a number of seconds sent as text: typing lasts until 12:00:10, and the
        // 11-second advance below passes that end.
        _rig.Bus.Fire(new TypingUpdatedRequestSignal(new TypingUpdatedRequest { ChatId = "chat-a", UserId = "a", Timeout = "10" }));
        _rig.Host.Step();
        var row = _rig.FriendRows()[0];
        Assert.True(row.ShowsTyping && row._typing!.ActiveSelf && !row._lastMessage!.Node.ActiveSelf);

        _rig.Open(ann);
        Assert.True(_rig.Window._panelHeader!.ShowsTyping);
        _rig.Advance(TimeSpan.FromSeconds(11));
        Assert.False(_rig.Window._panelHeader.ShowsTyping);

        // The hub names players by user id, in any case.
        _rig.Bus.Fire(new ConnectedRequestSignal(new ConnectedRequest { UserId = "A" }));
        _rig.Host.Step();
        Assert.True(ann.IsOnline);
        Assert.True(_rig.Window._panelHeader._online!.ActiveSelf);
        // The rows are read from the visible friend list, so the conversation must be closed
        // before the dot on Ann's row can be checked.
        _rig.Dispatch(Vessa.Social.Messenger.MessagePanelView.EventClickChatBack);
        Assert.True(_rig.FriendRows()[0]._online!.ActiveSelf);
        _rig.Bus.Fire(new DisconnectedRequestSignal(new DisconnectedRequest { UserId = "a" }));
        _rig.Host.Step();
        Assert.False(ann.IsOnline);
        Assert.False(_rig.FriendRows()[0]._online!.ActiveSelf);
    }

    /// <summary>
    /// Time-out text, whether the friend is typing afterwards, and for how many seconds. The
    /// twenty-digit number is too large for an integer and ends typing, while 2147483647 still
    /// parses and is cut down to the maximum. The seconds are not checked where typing is false.
    /// </summary>
    public static TheoryData<string, bool, int> TypingTimeouts => new()
    {
        { "0", false, 0 },
        { "abc", false, 0 },
        { "7.5", false, 0 },
        { "12345678901234567890", false, 0 },
        { "-3", false, 0 },
        { "8", true, 8 },
        { "2147483647", true, TypingUpdatedRequestSignal.MaxTypingSeconds },
    };

    [Theory]
    [MemberData(nameof(TypingTimeouts))]
    public void A_typing_time_out_is_a_bounded_whole_number_and_anything_else_ends_typing(string timeout, bool typing, int seconds)
    {
        var ann = _rig.AddFriend("a", "Ann");
        // Ann is already typing until 12:00:30, so a false result proves that the notice ended it.
        // With "8" the end moves earlier, to 12:00:08.
        ann.IsTypingUntil = ChatSectionRig.Noon.AddSeconds(30);
        _rig.Bus.Fire(new TypingUpdatedRequestSignal(new TypingUpdatedRequest { ChatId = "chat-a", UserId = "a", Timeout = timeout }));
        Assert.Equal(typing, ann.IsCurrentlyTyping);
        if (typing) Assert.Equal(ChatSectionRig.Noon.AddSeconds(seconds), ann.IsTypingUntil);
    }

    public static TheoryData<int, bool, ButtonActionType, bool> ActionButtons => new()
    {
        // seconds since the last attack (the period is 45 minutes), the friend hit last, the button, the timer shows
        { 45 * 60 - 1, false, ButtonActionType.RewardedAttack, true },
        { 45 * 60, false, ButtonActionType.RewardedAttack, true },
        { 45 * 60 + 1, false, ButtonActionType.Attack, false },
        { 45 * 60 - 1, true, ButtonActionType.RewardedRevenge, true },
        { 45 * 60 + 1, true, ButtonActionType.Revenge, false },
    };

    /// <summary>
    /// The rows sit one second either side of the 45-minute limit and on it. At 2700 seconds the
    /// timer still shows and the attack is still the rewarded one; at 2701 it is free. A last hit
    /// by the friend turns Attack into Revenge without changing the timer.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActionButtons))]
    public void The_action_button_offers_what_the_free_attack_timer_allows(int secondsSinceAttack, bool friendHitLast, ButtonActionType expected, bool timer)
    {
        var ann = _rig.AddFriend("a", "Ann");
        ann.SetLastAttackTime(ChatSectionRig.Noon.AddSeconds(-secondsSinceAttack));
        if (friendHitLast) AddAttack(ann, mine: false, damage: 100);
        _rig.FriendsChanged();
        _rig.Open(ann);
        _rig.Host.Step();
        Assert.Equal(expected, _rig.State.ActionButtonData.Action);
        Assert.Equal(timer, !_rig.State.NextRewardedTimeData.Disabled);
        Assert.Equal(timer, _rig.Window._nextRewardedTimer!.Node.ActiveSelf);
        // At most one second is left in the timed rows, so the prefix leaves the last digit open.
        if (timer) Assert.StartsWith("Free attack in 00:0", _rig.State.NextRewardedTimeData.Text);
        if (friendHitLast) Assert.True(_rig.State.ActionButtonData.Extra);
    }

    /// <summary>
    /// Appends an attack record dated one minute ago directly to the friend's messages, so call it
    /// before the list is rebuilt and the chat opened. The id is the message count plus one, which
    /// gives 1 for a first message.
    /// </summary>
    private static void AddAttack(FriendVictim friend, bool mine, int damage)
    {
        var data = ChatData.Default();
        data.NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Subtitle = damage + "% damage", Damage = damage, AttackId = friend.ChatMessages.Count + 1 };
        data.ChatType = ChatType.AttackNotification;
        friend.ChatMessages.Add(new ChatMessage(data, ProfileClock.ToUnixSeconds(ServerTime.Now.AddMinutes(-1)), mine));
    }
}

/// <summary>The chat section before its page exists: signals arrive ahead of the window.</summary>
[Collection(StaticNetState.Name)]
public sealed class ChatSectionUnboundTests
{
    private static string Text(Kiln.UI.Label? label) => label!.Text;

    [Fact]
    public void State_pushed_before_the_window_is_bound_is_kept_and_shown_when_it_opens()
    {
        // Page is null until BindPage runs, so the rig's Window, Dispatch and row helpers cannot
        // be used before then; State is read from the controller and can.
        using var rig = new ChatSectionRig(bindPage: false);
        var ann = rig.AddFriend("a", "Ann");
        rig.FriendsChanged();
        rig.Receive(ann, "a", "early", 3);
        rig.Bus.Fire(new ConnectedRequestSignal(new ConnectedRequest { UserId = "a" }));
        rig.Bus.Fire(new OnSectionScrollDoneSignal());
        rig.Host.Step();
        Assert.Equal("early", rig.State.ChatFriendEntryData.Single().LastMessage);

        // No signal follows the binding, so the text, the badge "1" and the online dot can only
        // come from state kept by the controller.
        rig.BindPage();
        var row = Assert.Single(rig.FriendRows());
        Assert.Equal(("early", "1"), (Text(row._lastMessage), Text(row._badgeText)));
        Assert.True(row._online!.ActiveSelf);
    }
}
