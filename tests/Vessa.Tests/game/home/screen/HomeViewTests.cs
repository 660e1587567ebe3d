/*
 * Checks what the home cards draw, by reading labels, nodes and textures from the views
 * themselves. Most tests add friends, call Start and fetch the card through ViewOf, which scrolls
 * to an entry and waits until a view shows it. Views are recycled between entries, so a view is
 * matched to its entry by the record it holds, not by its position. Later changes to a friend or
 * to the clock reach a card at the next host step.
 */
using Kiln.Scenes;
using Kiln.Text;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;

using Vessa.Tests.net;

namespace Vessa.Tests.game.home.screen;

/// <summary>The cards as drawn: faces, names, the second line, pictures, scaling and the button's looks.</summary>
[Collection(StaticNetState.Name)]
public sealed class HomeViewTests : IDisposable
{
    private readonly HomeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Scrolls to the entry and steps until an active view holds this very record. Reference
    /// comparison is needed because a view changes its record as it is reused; the wait fails the
    /// test if no view takes it.
    /// </summary>
    private HomeFriendEntry ViewOf(HomeFriendEntry.ViewData entry)
    {
        _rig.Window.FocusTo(entry.Index);
        Assert.True(_rig.StepUntil(() => Views().Any(v => ReferenceEquals(v.State, entry) && v.Node.ActiveInHierarchy)));
        return Views().First(v => ReferenceEquals(v.State, entry));
    }

    /// <summary>
    /// Includes inactive views, since a recycled view may be hidden until it gets its next entry.
    /// </summary>
    private IEnumerable<HomeFriendEntry> Views() => _rig.Page.GetComponentsInChildren<HomeFriendEntry>(includeInactive: true);

    [Fact]
    public void Each_card_shows_only_its_own_face()
    {
        _rig.AddFriend("a", "Ann");
        _rig.Start();
        // With one friend the entries are the friend, the random opponent and the invitation; the
        // training face is still collected below, so that it is checked to stay hidden.
        foreach (var entry in _rig.Entries)
        {
            var view = ViewOf(entry);
            var shown = new[] { view._friend, view._randomBuddy, view._invitePanel, view._trainingBuddy }.Where(n => n!.ActiveSelf).Select(n => n!.Name);
            Assert.Equal(entry.EntryType == HomeFriendEntryType.RandomBuddy ? "RandomBuddy" : entry.EntryType.ToString(), Assert.Single(shown));
        }
    }

    [Fact]
    public void Names_and_mutual_friends_from_other_players_show_as_written_beside_our_markup()
    {
        var friend = _rig.AddFriend("a", "<color=#FF0000>X");
        friend.FriendOfFriends = ["<b>Bo</b>"];
        HomeRig.AddAttack(friend, mine: false, damage: 70);
        _rig.Start();
        var view = ViewOf(_rig.Entry("a"));

        // The expected text is the escaped name, so a tag typed by another player is shown as
        // characters. Escaping is what does this, as markup stays switched on for the label.
        Assert.Equal(RichText.Escape("<color=#FF0000>X"), view._playerName!.Text);
        Assert.Equal(RichText.Escape("Friend of <b>Bo</b>"), view._friendOfFriendText!.Text);
        Assert.Equal(RichText.Escape("<color=#FF0000>X's last attack"), view._infoView!._lastAttackText!.Text);
        // Our own colour tag around the score stays markup.
        Assert.Equal("<color=#FF4747>70%</color>", view._infoView._lastAttackResult!.Text);
        Assert.True(view._playerName.RichText);
    }

    /// <summary>
    /// Each row holds the mutual friends, whether the opponent is random, and the expected line.
    /// Three names are listed in full, a fourth becomes "and others", and a random opponent hides
    /// the names altogether.
    /// </summary>
    public static TheoryData<string[], bool, string> SecondLines => new()
    {
        { [], false, "" },
        { ["Al"], false, "Friend of Al" },
        { ["Al", "Bo", "Cy"], false, "Friend of Al, Bo, Cy" },
        { ["Al", "Bo", "Cy", "Di"], false, "Friend of Al, Bo, Cy and others" },
        { ["Al"], true, "Random opponent" },
    };

    [Theory]
    [MemberData(nameof(SecondLines))]
    public void The_second_line_shows_typing_first_then_the_random_game_then_up_to_three_mutual_friends(string[] mutual, bool random, string expected)
    {
        var friend = _rig.AddFriend("a", "Ann", random ? FriendType.Random : FriendType.Friend);
        friend.FriendOfFriends = mutual;
        _rig.Start();
        var view = ViewOf(_rig.Entry("a"));
        Assert.Equal(expected, view._friendOfFriendText!.Text);
        // An empty line also switches its node off, and typing must switch it on again.
        Assert.Equal(expected.Length > 0, view._friendOfFriendText.Node.ActiveSelf);

        friend.IsTypingUntil = ServerTime.Now.AddSeconds(1);
        _rig.Host.Step();
        Assert.Equal("is typing...", view._friendOfFriendText.Text);
        Assert.True(view._friendOfFriendText.Node.ActiveSelf);
        // Moves the clock 2 s on, past the 1 s typing limit, so the line returns to what it showed
        // before, or to being empty.
        ServerTime.Update(ServerTime.Now.AddSeconds(2));
        _rig.Host.Step();
        Assert.Equal(expected, view._friendOfFriendText.Text);
    }

    [Fact]
    public void A_picture_that_arrives_for_the_friend_a_recycled_view_showed_before_is_dropped()
    {
        _rig.AddFriend("a", "Ann");
        _rig.Start();
        var view = ViewOf(_rig.Entry("a"));
        Assert.Equal("fb-a", view._fbId);
        var late = new Kiln.Resources.Texture(2, 2);
        // The view now shows another card.
        view._fbId = "fb-someone-else";
        view.OnRetrieved(new FacebookImageAsset("fb-a", late), "fb-a", new CacheResult(true));
        Assert.Null(view._portrait!.Texture);
        view.OnRetrieved(new FacebookImageAsset("fb-someone-else", late), "fb-someone-else", new CacheResult(true));
        Assert.Same(late, view._portrait.Texture);
    }

    /// <summary>
    /// The rows fit 1 - 0.333 × distance / 666, with the distance capped at 666: 333 gives 0.8335,
    /// and both -666 and 2000 give 0.667. The sign makes no difference.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(333f, 0.8335f)]
    [InlineData(-666f, 0.667f)]
    [InlineData(2000f, 0.667f)]
    public void Cards_shrink_with_their_distance_from_the_centre(float position, float scale)
    {
        var card = new Node("Card");
        var container = new Node("Container");
        card.Add(container);
        // Scaling needs only the container, so the view is built here without a state or the home
        // page.
        var view = new HomeFriendEntry { _container = container };
        card.AddComponent(view);
        view.SetScaleBasedOnPosition(position);
        Assert.Equal(scale, container.Transform.LocalScale.X, 4);
        Assert.Equal(scale, container.Transform.LocalScale.Z, 4);
    }

    [Fact]
    public void The_extra_coins_texts_change_only_on_revenge_looks()
    {
        var friend = _rig.AddFriend("a", "Ann");
        // An attack by the friend that the player has not answered gives the button its revenge
        // look, with the extra coins shown.
        HomeRig.AddAttack(friend, mine: false, damage: 100);
        _rig.Start();
        var view = ViewOf(_rig.Entry("a"))._buttonView!;
        var extra = view._extraCoins[0];
        Assert.True(view._revenge!.ActiveSelf);
        Assert.True(extra.Node.ActiveSelf);

        // The player answers: an attack look again, whose render leaves the bonus text as it was.
        HomeRig.AddAttack(friend, mine: true, damage: 10, AttackType.Revenge);
        _rig.Host.Step();
        Assert.True(view._attack!.ActiveSelf);
        // ActiveSelf is the text's own flag, so it can stay true while the revenge look is
        // switched off.
        Assert.True(extra.Node.ActiveSelf);
        Assert.False(view._revenge.ActiveSelf);
    }
}
