/*
 * Opens two chat popups through the window service of the composed game and drives them by
 * dispatching the events their views would raise. The selector edits a MessageData owned by its
 * caller and publishes it when closed; the unlocked popup sends a first message to a new chat
 * friend. Each open, event or close is followed by host steps, which let the windows and
 * controllers act before anything is asserted. The last test leaves the popups aside and checks
 * how FriendsService takes new matches from the profile's list.
 */
using Kiln.UI;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Social.Messenger;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.Social.Chat.Section;

/// <summary>The quick-message selector popup and the chat-unlocked popup, opened through the window service of the composed game.</summary>
[Collection(StaticNetState.Name)]
public sealed class ChatPopupTests : IDisposable
{
    private readonly ChatSectionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private GameConfig Config
    {
        // Fetches the config from the service each time and fails the test at once if there is
        // none. Tests edit its tables before opening a window, so that the window is built from
        // the edited data.
        get
        {
            Assert.True(_rig.C.Resolve<GameConfigService>().GetGameConfig(out var config));
            return config;
        }
    }

    /// <summary>
    /// Dispatches straight to the window's own dispatcher, as a pressed control would, then steps
    /// once so that the controller's reaction is done on return.
    /// </summary>
    private void Send(Wired.AWiredWindow<MessengerSelectorWindow.ViewData> window, string subtype, object? data = null)
    {
        window.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, subtype));
        _rig.Host.Step();
    }

    /// <summary>
    /// The OpenedFrom value set here is what the MessageSelected signal later reports as From.
    /// Three steps give the window time to appear.
    /// </summary>
    private MessengerSelectorController.MessengerSelectorData OpenSelector(MessageData message)
    {
        var data = new MessengerSelectorController.MessengerSelectorData { OpenedFrom = UiPrefabType.AttackCongrats, CreatedMessage = message };
        _rig.Ui.Open<MessengerSelectorController>(data);
        _rig.Host.Step(3);
        return data;
    }

    /// <summary>
    /// Default has the lowest order, -5, and would lead the list if it were not left out; "ghost"
    /// is missing too, its sprite not being found. Emoji 6 is put back with order 0 and so moves
    /// ahead of 1 to 5.
    /// </summary>
    [Fact]
    public void The_selector_offers_emojis_by_order_without_the_default_and_five_texts_in_columns_of_two_two_and_one()
    {
        var emojis = Config.Emojis;
        emojis.Add(new EmojiData { ID = 0, Name = "Default", Order = -5, Unicode = "", Path = "Sheets/emojis", SpriteName = "emoji_cool" });
        emojis.Add(new EmojiData { ID = 9, Name = "ghost", Order = 0, Unicode = "", Path = "Sheets/emojis", SpriteName = "missing" });
        Assert.True(emojis.Remove(6));
        emojis.Add(new EmojiData { ID = 6, Name = "cool", Order = 0, Unicode = "U+1F60E", Path = "Sheets/emojis", SpriteName = "emoji_cool" });
        // Leaves five texts, an odd number, so that the last of the columns of two is only half
        // filled.
        Config.TextMessages.RemoveAt(0);
        Assert.Equal(5, Config.TextMessages.Count);
        OpenSelector(new MessageData { EmojiID = 42, Message = "gg" });

        var window = _rig.Popup<MessengerSelectorWindow>()!;
        var state = _rig.C.Resolve<MessengerSelectorController>().State;
        Assert.Equal([6, 1, 2, 3, 4, 5], state.EmojiData.Select(e => e.ID));
        Assert.Equal([2, 2, 1], state.TextData.Select(c => c.TextItems.Count));
        var columns = window._textGroup!.Elements.Cast<MessengerTextColumnView>().ToArray();
        // The third column still has two slots; the unused one is hidden, not removed.
        Assert.Equal((true, false), (columns[2]._items[0].Node.ActiveSelf, columns[2]._items[1].Node.ActiveSelf));
        // An emoji id the table does not have shows the default emoji in the preview.
        _rig.C.Resolve<MessengerService>().GetEmojiSpriteOrDefault(0, out var standIn);
        Assert.Same(standIn, window._preview!._emoji!.Sprite);
        Assert.Equal("gg", window._preview._message!.Text);
    }

    /// <summary>
    /// Goes through the ways a message can change, all on one MessageData object, which the popup
    /// edits in place.
    /// </summary>
    [Fact]
    public void Choices_change_the_message_an_empty_custom_text_keeps_it_and_closing_hands_it_back()
    {
        var selected = new List<MessageSelected>();
        _rig.Bus.Subscribe<MessageSelected>(selected.Add);
        var message = new MessageData { EmojiID = 1, Message = "first" };
        OpenSelector(message);
        var window = _rig.Popup<MessengerSelectorWindow>()!;

        Send(window, MessengerSelectorView.EventEmojiMessagePressed, new MessengerEmojiItemView.ViewData { ID = 3 });
        Send(window, MessengerSelectorView.EventTextMessagePressed, new MessengerTextItemView.ViewData("<b>nice</b>", false));
        Assert.Equal((3, "<b>nice</b>"), (message.EmojiID, message.Message));
        // The message keeps the markup as typed, while the preview shows it escaped, so the tags
        // are read as text and not applied.
        Assert.Equal("&lt;b&gt;nice&lt;/b&gt;", window._preview!._message!.Text);

        // The true flag marks the entry that opens the custom field. Its "..." is only a label and
        // must not become the message, as closing without an edit shows.
        Send(window, MessengerSelectorView.EventTextMessagePressed, new MessengerTextItemView.ViewData("...", true));
        Assert.True(window._customMessage!.Node.ActiveSelf);
        Send(window, CustomMessageView.EventCloseCustomMessage);
        Assert.False(window._customMessage.Node.ActiveSelf);
        Assert.Equal("<b>nice</b>", message.Message);

        // This time an edit arrives before the field is closed, and the typed words replace the
        // earlier choice.
        Send(window, MessengerSelectorView.EventTextMessagePressed, new MessengerTextItemView.ViewData("...", true));
        Send(window, MessengerSelectorView.EventCustomMessageChanged, "my own words");
        Send(window, CustomMessageView.EventCloseCustomMessage);
        Assert.Equal("my own words", message.Message);

        Send(window, CloseButtonView.EventCloseClicked);
        var handed = Assert.Single(selected);
        Assert.Equal(UiPrefabType.AttackCongrats, handed.From);
        // The same instance comes back, not a copy, so the caller's own reference already holds
        // the choices.
        Assert.Same(message, handed.MessageData);
        // Closing takes several steps, so IsOpen is asked only after they have run.
        _rig.Host.Step(5);
        Assert.False(_rig.C.Resolve<MessengerSelectorController>().IsOpen());
    }

    /// <summary>
    /// Builds the chat id from the user id, so friend "a" has "chat-a", the id the queued message
    /// is later checked against.
    /// </summary>
    private UnlockedCommunicationWindow OpenUnlocked(FriendVictimData friend, string message = "")
    {
        _rig.Ui.Open<UnlockedCommunicationController>(new UnlockedCommunicationController.UnlockedComData { FriendUserId = friend.UserId, ChatId = "chat-" + friend.UserId, Message = message });
        _rig.Host.Step(3);
        return _rig.Popup<UnlockedCommunicationWindow>()!;
    }

    /// <summary>
    /// Carries only the user id, which is all that OpenUnlocked needs, and lets a test write
    /// new("a") at the call.
    /// </summary>
    private readonly record struct FriendVictimData(string UserId);

    private void Send(UnlockedCommunicationWindow window, string subtype, object? data = null)
    {
        window.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, subtype));
        _rig.Host.Step();
    }

    /// <summary>
    /// Opening without data must show no popup at all. With data, a text of spaces counts as empty:
    /// nothing is queued and the popup stays open for another try.
    /// </summary>
    [Fact]
    public void The_unlocked_popup_shows_both_pictures_and_the_name_and_a_blank_text_keeps_it_open()
    {
        _rig.AddFriend("a", "<i>Ann</i>");
        _rig.Ui.Open<UnlockedCommunicationController>(null);
        _rig.Host.Step(3);
        Assert.Null(_rig.Popup<UnlockedCommunicationWindow>());

        var window = OpenUnlocked(new("a"), "draft");
        Assert.Equal(("fb-me", "fb-a"), (window._myImage!.State.FbId, window._friendImage!.State.FbId));
        Assert.Equal("<i>Ann</i>", window._friendName!._text!.Text);
        // The name is kept unescaped, so rich text has to be off for its tags to appear as plain
        // characters.
        Assert.False(window._friendName._text.RichText);
        Assert.Equal("draft", window._input!._input!.Text);

        Send(window, UnlockedCommunicationController.EventChatMessageChanged, "   ");
        Send(window, UnlockedCommunicationController.EventSendMessagePressed);
        Assert.Empty(_rig.Chat.QueuedMessages);
        Assert.True(_rig.C.Resolve<UnlockedCommunicationController>().IsOpen());
    }

    [Fact]
    public void The_first_message_is_sent_as_a_pending_entry_and_the_chat_is_looked_up_once_on_the_first_letter()
    {
        var ann = _rig.AddFriend("a", "Ann");
        var hub = _rig.C.Resolve<ConnectionService>();
        var held = hub.IsChatHeld;
        var lookups = 0;
        // Wraps the hub's own check so that calls are counted while the answer stays the same.
        hub.IsChatHeld = chatId =>
        {
            lookups++;
            return held(chatId);
        };
        var window = OpenUnlocked(new("a"));
        Send(window, UnlockedCommunicationController.EventChatMessageSelected);
        Send(window, UnlockedCommunicationController.EventChatMessageChanged, "h");
        Assert.Equal(1, lookups);
        // A second edit must not look the chat up again. The trailing space is there to show that
        // the text is trimmed: "hi " is queued as "hi".
        Send(window, UnlockedCommunicationController.EventChatMessageChanged, "hi ");
        Assert.Equal(1, lookups);

        Send(window, UnlockedCommunicationController.EventSendMessagePressed);
        // The chat has not been joined, so the message waits in the queue while its pending entry
        // is already in the friend's chat.
        var queued = Assert.Single(_rig.Chat.QueuedMessages);
        Assert.Equal(("chat-a", "hi"), (queued.ChatId, ChatService.ChatDataFromJson(queued.Request.Message).MessageData.Message));
        var pending = ann.ChatMessages[^1];
        Assert.True(pending.Mine && pending.ChatData.IsLoading);
        _rig.Host.Step(5);
        Assert.False(_rig.C.Resolve<UnlockedCommunicationController>().IsOpen());
    }

    /// <summary>
    /// The popup is first shown for Ann and closed, so there is an earlier state to fall back on.
    /// Bob is blocked before his turn, and the window opens again still showing Ann's name and
    /// picture.
    /// </summary>
    [Fact]
    public void A_friend_blocked_before_the_popup_opens_leaves_the_last_state_shown()
    {
        _rig.AddFriend("a", "Ann");
        var bob = _rig.AddFriend("b", "Bob");
        var window = OpenUnlocked(new("a"));
        Send(window, "KEEP_PLAYING_PRESSED");
        _rig.Host.Step(5);
        _rig.C.Resolve<FriendsService>().BlockFriend(bob.User.UserId);

        window = OpenUnlocked(new("b"));
        Assert.True(_rig.C.Resolve<UnlockedCommunicationController>().IsOpen());
        Assert.Equal(("Ann", "fb-a"), (window._friendName!._text!.Text, window._friendImage!.State.FbId));
    }

    /// <summary>
    /// Only "a" is a friend. The first call drops "gone", takes "a" and stops, leaving "b" for
    /// later; the second drops "b", finds nobody and returns false with the list empty.
    /// </summary>
    [Fact]
    public void The_first_new_match_that_names_a_friend_is_taken_and_stale_ones_are_dropped()
    {
        // Added as locked so that finding "a" in Matches afterwards shows that taking the match
        // put it there.
        var ann = _rig.AddFriend("a", "Ann", unlocked: false);
        _rig.Profile.GameCache.NewMatches.AddRange(["gone", "a", "b"]);
        var friends = _rig.C.Resolve<FriendsService>();
        Assert.True(friends.TryTakeNewMatch(out var taken));
        Assert.Same(ann, taken);
        Assert.Equal(["b"], _rig.Profile.GameCache.NewMatches);
        Assert.Contains("a", _rig.Profile.GameCache.Matches);
        Assert.DoesNotContain("gone", _rig.Profile.GameCache.Matches);
        Assert.False(friends.TryTakeNewMatch(out _));
        Assert.Empty(_rig.Profile.GameCache.NewMatches);
    }
}
