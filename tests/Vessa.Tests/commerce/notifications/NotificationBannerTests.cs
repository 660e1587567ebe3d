/*
 * Tests the banner that announces chat messages and attacks: queueing, time on screen, filtering
 * and what a tap does. Tests fire chat signals on the bus, the controller queues the accepted
 * ones, and stepping frames makes it show and hide them one at a time. The controller's clock is
 * replaced by one that advances with each frame, so durations do not depend on how fast the test
 * runs. Time must therefore pass through this class's step method when a banner's duration
 * matters.
 */
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using Vessa.Attack.Victims;
using Vessa.Commerce.Notifications;
using Vessa.Navigation;
using Vessa.Social.Chat;
using Vessa.Tests.game.home.screen;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.commerce.notifications;

/// <summary>The banner's window on the composed game's canvas, its time on screen measured on a clock that moves with the frames.</summary>
[Collection(StaticNetState.Name)]
public sealed class NotificationBannerTests : IDisposable
{
    private readonly HomeRig _rig = new();
    private readonly Node _banner;
    /// <summary>
    /// The controller reads this through a lambda, so raising it here is enough to move the
    /// banner's time on.
    /// </summary>
    private DateTime _now = HomeRig.Noon;

    public NotificationBannerTests()
    {
        // Friends are added before the rig starts, and the banner is placed on the canvas only
        // after that, since the canvas and controller come from the running game. The last step
        // gives the new window its first frame.
        _rig.AddFriend("b", "Bex");
        _rig.AddFriend("c", "Cai");
        _rig.Start();
        _banner = _rig.Host.Scene.Instantiate(new DelegateTemplate(NotificationWindowTemplate.Build), _rig.Root.Canvas.Node);
        Controller.Now = () => _now;
        Step();
    }

    public void Dispose() => _rig.Dispose();

    private NotificationController Controller => _rig.C.Resolve<NotificationController>();

    private NotificationWindow Window => _banner.GetComponent<NotificationWindow>()!;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the frame runs, so the controller sees the new time within
            // that same frame.
            _now = _now.AddSeconds(HomeRig.Frame);
            _rig.Host.Step();
        }
    }

    private void Message(string from, string text)
    {
        var data = ChatData.Default();
        data.ChatType = ChatType.Message;
        data.MessageData.Message = text;
        Fire(from, data);
    }

    /// <summary>
    /// The chat id is built from the sender's id, following the same pattern for each friend.
    /// </summary>
    private void Fire(string from, ChatData data) =>
        _rig.C.Resolve<SignalBus>().Fire(AfterMessageReceivedRequestSignal.ManualAdd(data, "chat-" + from, from, "me", Vessa.Social.Chat.MessageProcessType.None));

    /// <summary>Frames until the banner starts showing; each shown entry with how long it stayed before its hide began.</summary>
    private List<(string Text, double Seconds)> Watch(int frames)
    {
        // Runs all the requested frames and adds an entry only when its hide is seen, so a banner
        // still on show at the end is left out. Callers need enough frames for the whole queue
        // plus the slides.
        var shown = new List<(string, double)>();
        string? current = null;
        var since = _now;
        for (var i = 0; i < frames; i++)
        {
            Step();
            // Time counts from the first frame in which the banner is seen displaying, and the
            // slide out is not included.
            if (Controller.Displaying && !Controller.Hiding && current == null)
            {
                current = Controller.State.MessageViewData.Text1;
                since = _now;
            }
            else if (current != null && (Controller.Hiding || !Controller.Displaying))
            {
                shown.Add((current, (_now - since).TotalSeconds));
                current = null;
            }
        }
        return shown;
    }

    [Fact]
    public void Three_messages_at_once_show_in_turn_for_two_two_and_four_seconds()
    {
        Message("b", "one");
        Message("c", "two");
        Message("b", "three");

        var shown = Watch(260);

        Assert.Equal(["one", "two", "three"], shown.Select(s => s.Text));
        // An entry with others waiting behind it stays two seconds and the last one stays four.
        // The small margin above is there because the end is only noticed on a whole frame.
        Assert.All(shown.Take(2), s => Assert.InRange(s.Seconds, 2.0, 2.11));
        Assert.InRange(shown[2].Seconds, 4.0, 4.11);
        Assert.Empty(Controller.Queue);
        Assert.False(Controller.Displaying);
    }

    [Fact]
    public void The_banner_slides_in_with_the_friends_name_shown_as_typed_and_is_off_once_out_of_view()
    {
        var banner = _banner.FindChild(NotificationWindowTemplate.BannerName)!;
        // The banner object starts inactive, before any message has come.
        Assert.False(banner.ActiveSelf);
        Message("b", "<color=red>gotcha</color>");
        Step(12);
        var labels = _banner.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("Bex", labels);
        // The markup must appear as typed characters, not colour the text. The expected value is
        // shortened first and escaped second, so the escaping does not count towards the length.
        Assert.Contains(RichText(NotificationMessageView.Shorten("<color=red>gotcha</color>")), labels);
        Assert.Equal(NotificationWindowTemplate.ShownY, banner.Transform.AnchoredPosition.Y, 1f);
        // Inactive labels are included because the same set is used again after the banner has
        // been switched off.
        var bannerLabels = banner.GetComponentsInChildren<Label>(includeInactive: true).ToHashSet();
        // Looks at what the engine really draws, since an active label alone does not prove that
        // it reaches the screen.
        Assert.Contains(_rig.Host.Engine.Ui.DrawnGraphics, d => bannerLabels.Contains(d.Graphic));

        // Slid out again, it takes no touches and its texts are no longer drawn above the screen.
        Step(300);
        Assert.False(Controller.Displaying);
        Assert.False(banner.ActiveSelf);
        Assert.DoesNotContain(_rig.Host.Engine.Ui.DrawnGraphics, d => bannerLabels.Contains(d.Graphic));
    }

    private static string RichText(string text) => Kiln.Text.RichText.Escape(text);

    [Fact]
    public void A_message_from_the_friend_whose_chat_is_open_is_dropped_but_an_attack_from_that_friend_shows()
    {
        // Both conditions are set up: the chat screen reports this friend as open, and the pager
        // stands on the chat section.
        Controller.ChatScreen = new OpenChat("fb-b");
        _rig.C.Resolve<SectionsState>().PositionIndex = PagerSections.IndexOf(UiPrefabType.Chat);
        Message("b", "dropped");
        var attack = ChatData.Default();
        attack.ChatType = ChatType.AttackNotification;
        attack.NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Title = "Bex attacked you", Subtitle = "40% damage", EmojiId = 2 };
        Fire("b", attack);

        var shown = Watch(120);

        // One entry only: the message is filtered out, while the attack from the same friend still
        // gets its banner.
        Assert.Equal(["Bex attacked you"], shown.Select(s => s.Text));
        Assert.Equal("40% damage", Window.Last.MessageViewData.Text2);
    }

    [Fact]
    public void A_message_the_chat_hub_brings_shows_as_a_banner()
    {
        // The message goes in as the JSON body the hub would bring, so this path also covers the
        // parsing and the chat service's own follow-up signal.
        var body = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = "from the hub" } });
        _rig.C.Resolve<SignalBus>().Fire(new MessageReceivedRequestSignal(new MessageReceivedRequest { ChatId = "chat-b", SenderUserId = "b", Message = body, MessageId = 7, Timestamp = 1 }));

        Assert.Equal(["from the hub"], Watch(300).Select(s => s.Text));
        Assert.Equal("Bex", Window.Last.MessageViewData.Name);
    }

    /// <summary>
    /// Stands in for the chat screen and reports a single friend as open, matched by the fb id and
    /// not by the user id.
    /// </summary>
    private sealed class OpenChat(string fbId) : IChatFriendOpen
    {
        public bool IsFriendOpenFb(string id) => id == fbId;
    }

    [Fact]
    public void The_players_own_events_and_strangers_are_ignored()
    {
        Message("me", "mine");
        Message("nobody", "who?");
        // No frame runs between the firing and this check, so an empty queue means the events were
        // refused and not already shown.
        Assert.Empty(Controller.Queue);
    }

    [Fact]
    public void A_banner_waits_while_a_popup_is_up()
    {
        _rig.C.Resolve<UiOrchestrator>().Open<InfoPanelController>("b");
        Step(3);
        // Confirms the precondition: the open panel makes the screen count as not clear, which is
        // what holds the banner back.
        Assert.False(_rig.C.Resolve<UiOrchestrator>().IsScreenClear());
        Message("b", "later");
        Step(20);
        Assert.False(Controller.Displaying);
        // The message waits in the queue and is not dropped; it shows once the panel has closed.
        Assert.Single(Controller.Queue);

        _rig.C.Resolve<UiOrchestrator>().Close<InfoPanelController>();
        Assert.True(_rig.StepUntil(() => Controller.Displaying, 40));
        Assert.Equal("later", Controller.State.MessageViewData.Text1);
    }

    [Fact]
    public void A_tap_goes_home_to_the_friend_and_during_the_post_attack_screen_only_hides_the_banner()
    {
        // The carousel starts on the other friend, so the later move to the sender is a visible
        // change.
        Assert.Equal("fb-b", _rig.Entries[_rig.Home.SelectedIndex].FriendVictim!.User.FbId);
        Message("c", "look here");
        Step(2);
        Assert.True(Controller.Displaying);

        Controller.OnBigClick();
        Step(2);
        // The tap starts the hide at once, well before the two or four seconds are over.
        Assert.True(Controller.Hiding);
        Assert.Equal("fb-c", _rig.Entries[_rig.Home.SelectedIndex].FriendVictim!.User.FbId);
        Assert.Equal(PagerSections.HomeIndex, _rig.C.Resolve<SectionsState>().PositionIndex);
        Step(20);
        Assert.False(Controller.Displaying);

        // The attack screen is up (its window already shown): the tap hides the banner and leaves the carousel alone.
        Message("b", "again");
        Step(3);
        Assert.True(Controller.Displaying);
        // A bare window under the expected name is put on the canvas first, so opening the attack
        // container finds a window there.
        _rig.Root.Canvas.Node.Add(new Node(nameof(UiPrefabType.AttackContainer)) { new qmx.core.ui.BaseWindowSimple() });
        _rig.C.Resolve<UiOrchestrator>().Open(UiPrefabType.AttackContainer);
        Assert.True(_rig.C.Resolve<UiOrchestrator>().IsControllerOpen(UiPrefabType.AttackContainer));
        // Unlike the info panel, the attack screen leaves the screen counted as clear, so the tap
        // has to check for it separately.
        Assert.True(_rig.C.Resolve<UiOrchestrator>().IsScreenClear());
        Controller.OnBigClick();
        Step(2);
        Assert.True(Controller.Hiding);
        // The new message came from the first friend, yet the selection stays on the second: the
        // tap did not navigate.
        Assert.Equal("fb-c", _rig.Entries[_rig.Home.SelectedIndex].FriendVictim!.User.FbId);
    }

    [Fact]
    public void The_close_button_and_the_banner_itself_reach_the_controller_through_the_window()
    {
        Message("c", "close me");
        Step(12);
        // A real click goes through the canvas, so this also covers the wiring from button to
        // window to controller. The steps before it let the banner slide into reach.
        _rig.Host.Click(_banner.FindInDescendants("Close")!);
        Step(2);
        Assert.True(Controller.Hiding);
        Step(12);
        Assert.False(Controller.Displaying);

        Message("c", "open me");
        Step(12);
        _rig.Host.Click(_banner.FindChild(NotificationWindowTemplate.BannerName)!);
        Step(2);
        Assert.True(Controller.Hiding);
        // Clicking the banner's body both hides it and selects the sender.
        Assert.Equal("fb-c", _rig.Entries[_rig.Home.SelectedIndex].FriendVictim!.User.FbId);
    }
}
