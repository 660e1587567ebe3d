/*
 * Checks what a notification row shows for a chat entry: which of its three groups is visible,
 * what its labels say and which picture it carries. The constructor builds a small node tree under
 * a headless host, hands the nodes and labels to the view and attaches it. Each test then drives
 * that view through SetState or OnRetrieved and reads the result back from the labels, the active
 * flags and the texture. xUnit creates the class anew for each test case, so states carry over
 * only between steps of the same test.
 */
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.resources;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Tests.net;

namespace Vessa.Tests.Social.Chat.Views;

/// <summary>The banner row on a headless node, with a picture cache that has no picture host (every id gets the default avatar at once).</summary>
public sealed class NotificationMessageViewTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05f);
    private readonly TempDir _dir = new();
    private readonly Texture _avatar = new(2, 2) { Name = "avatar" };
    private readonly NotificationMessageView _view;

    public NotificationMessageViewTests()
    {
        var settings = new GameSettings.Settings { GraphHost = string.Empty, DefaultAvatar = _avatar };
        var node = _host.CreateNode("Row");
        // Hangs a group node with two labels under the row. The labels come back through out
        // parameters because the initializer below can place only the group itself; they are
        // assigned to the view afterwards.
        Node Group(string name, out Label a, out Label b)
        {
            var group = new Node(name);
            group.SetParent(node);
            a = new Node(name + "A") { }.AddComponent<Label>();
            a.Node.SetParent(group);
            b = new Node(name + "B").AddComponent<Label>();
            b.Node.SetParent(group);
            return group;
        }
        _view = new NotificationMessageView
        {
            _messageGroup = Group("Message", out var name, out var message),
            _attackGroup = Group("Attack", out var status1, out var status2),
            _outcomeGroup = Group("Outcome", out var title, out var text),
            _picture = new Node("Picture").AddComponent<RawImage>(),
            _pictureLoader = new FbImageLoader(settings, _dir.Path),
        };
        (_view._name, _view._message, _view._statusText1, _view._statusText2, _view._outcomeTitle, _view._outcomeText) = (name, message, status1, status2, title, text);
        // With rich text on, markup in a player's text would take effect if the view passed it
        // through unchanged, which is why the escaped text matters in the tests below.
        foreach (var label in new[] { name, message, status1, status2, title, text }) label.RichText = true;
        _view._picture.Node.SetParent(node);
        node.AddComponent(_view);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The order is message, attack, outcome, so [true, false, false] means that only the message
    /// group shows.
    /// </summary>
    private bool[] Groups() => [_view._messageGroup!.ActiveSelf, _view._attackGroup!.ActiveSelf, _view._outcomeGroup!.ActiveSelf];

    /// <summary>
    /// The limit is pinned from both sides: 27 characters stay whole, while the 28-character text
    /// comes out ending in three dots, 29 characters in all.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "exactly twenty-seven chars.", "exactly twenty-seven chars." },
        { "exactly twenty-eight chars..", "exactly twenty-eight chars..." },
        { "short", "short" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_shows_the_name_and_the_text_cut_after_27_characters(string text, string shown)
    {
        _view.SetState(new NotificationMessageView.ViewData(ChatType.Message, "fb-1", "Ann", text, string.Empty, 0));
        Assert.Equal([true, false, false], Groups());
        Assert.Equal(("Ann", shown), (_view._name!.Text, _view._message!.Text));
    }

    [Fact]
    public void Each_kind_shows_its_own_group_and_player_text_stays_plain()
    {
        // The steps below reuse one view, so each SetState must also hide the group that the step
        // before it left visible.
        _view.SetState(new NotificationMessageView.ViewData(ChatType.Message, "fb-1", "<b>Ann</b>", "<size=300>hi", string.Empty, 0));
        Assert.Equal(("&lt;b&gt;Ann&lt;/b&gt;", "&lt;size=300&gt;hi"), (_view._name!.Text, _view._message!.Text));

        // Message is empty here, so the first status label is switched off and the text stands in
        // the second one. The next state fills Message, and the label must come back on.
        _view.SetState(new NotificationMessageView.ViewData(ChatType.AttackNotification, "fb-1", string.Empty, string.Empty, "Ann attacked <i>you</i>", 3));
        Assert.Equal([false, true, false], Groups());
        Assert.False(_view._statusText1!.Node.ActiveSelf);
        Assert.Equal("Ann attacked &lt;i&gt;you&lt;/i&gt;", _view._statusText2!.Text);
        _view.SetState(new NotificationMessageView.ViewData(ChatType.AttackNotification, "fb-1", string.Empty, "Revenge!", "sub", 3));
        Assert.Equal((true, "Revenge!"), (_view._statusText1.Node.ActiveSelf, _view._statusText1.Text));

        _view.SetState(new NotificationMessageView.ViewData(ChatType.BattleOutcome, "fb-1", string.Empty, "VICTORY", "You beat Ann!", 0));
        Assert.Equal([false, false, true], Groups());
        Assert.Equal(("VICTORY", "You beat Ann!"), (_view._outcomeTitle!.Text, _view._outcomeText!.Text));

        // An unknown type hides the outcome group that was just visible instead of leaving the old
        // content on screen.
        _view.SetState(new NotificationMessageView.ViewData(ChatType.Unknown, "fb-1", string.Empty, string.Empty, string.Empty, 0));
        Assert.Equal([false, false, false], Groups());
    }

    [Fact]
    public void A_picture_is_applied_only_for_the_id_the_row_shows_now()
    {
        _view.SetState(new NotificationMessageView.ViewData(ChatType.Message, "fb-1", "Ann", "hi", string.Empty, 0));
        Assert.Same(_avatar, _view._picture!.Texture);
        // The row is reused for another player, so an answer for fb-1 is now out of date.
        _view.SetState(new NotificationMessageView.ViewData(ChatType.Message, "fb-2", "Bob", "yo", string.Empty, 0));

        var late = new Texture(2, 2) { Name = "late" };
        // This result is a success, yet its id no longer matches the row; applying it would put
        // Ann's picture beside Bob's name.
        _view.OnRetrieved(new FacebookImageAsset("fb-1", late), "fb-1", new CacheResult(true));
        Assert.Same(_avatar, _view._picture.Texture);
        var own = new Texture(2, 2) { Name = "own" };
        // Here the id matches but the result reports failure, so the texture that came with it is
        // ignored and the avatar stays.
        _view.OnRetrieved(new FacebookImageAsset("fb-2", own), "fb-2", new CacheResult(false));
        Assert.Same(_avatar, _view._picture.Texture);
        _view.OnRetrieved(new FacebookImageAsset("fb-2", own), "fb-2", new CacheResult(true));
        Assert.Same(own, _view._picture.Texture);
    }
}
