/*
 * Drives the leaderboard window through a rig and checks what its rows, tabs and buttons show. The
 * window tests pick a tab or add a friend, let the rig deliver the data, then read labels, images
 * and node states from the rows that ShownRows returns. The action-button and compact-row tests
 * instead build small node trees under the rig's host and call SetState and then Render
 * themselves. xUnit makes a new instance per test case, so no case sees the rig state of another.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Tests.net;
using Vessa.UI;
using static Vessa.Tests.Social.Leaderboard.LeaderboardRig;

namespace Vessa.Tests.Social.Leaderboard;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others that carry the same collection name.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class LeaderboardViewTests : IDisposable
{
    private readonly LeaderboardRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Selects the Global tab before replying, so the entries arrive while that tab is the one
    /// shown. The second list of the reply stays empty.
    /// </summary>
    private void ShowGlobal(params LeaderboardEntryData[] entries)
    {
        _rig.Tab(LeaderboardType.Global);
        _rig.Reply([.. entries], []);
    }

    /// <summary>
    /// Looks the label up by node name at any depth. A missing node or label throws, so renaming a
    /// child in the template breaks the tests that read it.
    /// </summary>
    private static string Text(LeaderboardEntry row, string child) => row.Node.FindInDescendants(child)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Rows_show_rank_medal_cut_name_grouped_stars_and_the_player_in_its_colour()
    {
        // The player's 7 stars are below the four entries of the reply, so the player's own row
        // comes last with rank 5. The reply holds no entry for the player, yet five rows must
        // appear.
        _rig.SetStars(7);
        ShowGlobal(Entry("UA", 12_345, name: "Bartholomewx"), Entry("UB", 900, name: "Eve"), Entry("UC", 800, name: "<b>Bob</b>"), Entry("UD", 700, name: "   "));
        var rows = _rig.ShownRows();

        Assert.Equal(["1", "2", "3", "4", "5"], rows.Select(r => Text(r, "Position")));
        var medals = LeaderboardTemplates.Medals();
        // The first three ranks carry a medal sprite; from rank 4 on the medal node is switched
        // off.
        Assert.Equal(["MedalGold", "MedalSilver", "MedalBronze"], rows.Take(3).Select(r => r._medal!.Sprite!.Name));
        Assert.All(rows.Skip(3), r => Assert.False(r._medal!.Node.ActiveSelf));
        // The 12-character name is cut to its first 11 characters plus two dots. Markup characters
        // are escaped so a player cannot style the label, and a name of spaces becomes empty.
        Assert.Equal(["Bartholomew..", "Eve", "&lt;b&gt;Bob&lt;/b&gt;", "", "Me"], rows.Select(r => r._playerName!.Text));
        Assert.Equal(["12,345", "900", "800", "700", "7"], rows.Select(r => r._ticketCount!.Text));
        Assert.Equal(LeaderboardTemplates.MeColor, rows[4]._panelImage!.Color);
        Assert.All(rows.Take(4), r => Assert.Equal(Color.White, r._panelImage!.Color));
        // The Global tab shows the regular part, not the friend buttons.
        Assert.All(rows, r => Assert.True(r._regularView!.Node.ActiveSelf && !r._friendView!.Node.ActiveSelf));
    }

    [Fact]
    public void A_recycled_row_shows_no_picture_for_a_player_without_one_and_drops_a_late_picture_of_another()
    {
        ShowGlobal(Entry("UA", 50, fbId: "7001"));
        var row = _rig.ShownRows()[0];
        Assert.True(row._playerImage!.Node.ActiveSelf);

        var picture = new Texture(2, 2) { Name = "late" };
        // The row now belongs to the player with social id 7001. A picture that arrives for 9999
        // must be dropped, while the same texture delivered under 7001 is taken, so the id decides
        // and not the texture.
        row.OnRetrieved(new FacebookImageAsset("9999", picture), "9999", new CacheResult(true));
        Assert.NotSame(picture, row._playerImage.Texture);
        row.OnRetrieved(new FacebookImageAsset("7001", picture), "7001", new CacheResult(true));
        Assert.Same(picture, row._playerImage.Texture);

        // The same view now holds a player without a social id.
        _rig.Reply([Entry("UB", 50, fbId: "")], []);
        row = _rig.ShownRows()[0];
        Assert.Equal("UB", row.State!.UserId);
        Assert.False(row._playerImage!.Node.ActiveSelf);
        // 7001 was right for the row's former player, but the row now holds UB, who has no social
        // id. The late picture must not switch the image back on.
        row.OnRetrieved(new FacebookImageAsset("7001", picture), "7001", new CacheResult(true));
        Assert.False(row._playerImage.Node.ActiveSelf);
    }

    [Fact]
    public void The_friends_tab_rows_show_their_buttons_the_timer_and_the_invitation_row()
    {
        var friend = _rig.AddFriend("UF1", 40);
        // The last attack was 29 minutes before the rig's Now and the timer below reads 01:00, so
        // the free attack returns after 30 minutes. Until then the rewarded group replaces the
        // regular one.
        friend.SetLastAttackTime(Now.AddMinutes(-29));
        _rig.FriendsChanged();
        var rows = _rig.ShownRows();
        // One friend gives three rows: the friend with 40 stars, the player, and the invitation
        // row at the end.
        Assert.Equal(3, rows.Count);
        var friendRow = rows[0];
        Assert.True(friendRow._friendView!.Node.ActiveSelf && !friendRow._regularView!.Node.ActiveSelf);
        var actions = friendRow._friendView._actionButtons!;
        Assert.Equal((false, true), (actions._regularGroup!.ActiveSelf, actions._rewardedGroup!.ActiveSelf));
        Assert.Equal("HomeFreeAttackIn 01:00", friendRow._friendView._nextRewardedTimer!._text!.Text);
        Assert.True(friendRow._friendView._nextRewardedTimer.Node.ActiveSelf);

        var me = rows[1];
        // The player's own row offers no attack, so neither button group may be active.
        Assert.False(me._friendView!._actionButtons!._regularGroup!.ActiveSelf || me._friendView._actionButtons._rewardedGroup!.ActiveSelf);

        var invite = rows[2];
        Assert.True(invite._invitePanel!.ActiveSelf);
        Assert.Equal("LeaderBoardInvite 0", invite._inviteText!.Text);

        // The rewarded button sends its row.
        _rig.Adverts.Available = true;
        // The advert is made available before the click, and the attack must then reach the
        // attacker with the user id of the row that was clicked.
        friendRow._rewardedAttackButton!.OnClick.Invoke();
        Assert.Equal(["UF1"], _rig.Attacker.Attacked);
    }

    [Fact]
    public void The_tabs_show_which_is_selected_and_switch_the_list()
    {
        var tabs = new[] { _rig.Window._localTab!, _rig.Window._globalTab!, _rig.Window._friendTab! };
        // The tabs are listed as local, global, friend. The selected tab shows its _offButton and
        // the other two show their _onButton, so the window opens on the friends tab.
        Assert.Equal([false, false, true], tabs.Select(t => t._offButton!.ActiveSelf));
        Assert.Equal([true, true, false], tabs.Select(t => t._onButton!.ActiveSelf));

        _rig.Window._globalTab!._button!.OnClick.Invoke();
        _rig.Step();
        Assert.Equal(LeaderboardType.Global, _rig.Controller.SelectedTab);
        Assert.Equal([false, true, false], tabs.Select(t => t._offButton!.ActiveSelf));
    }

    /// <summary>
    /// Pairs an action with the letters of the objects that must be active; a letter left out must
    /// be inactive. ChatRewardedAttack, for example, gives "w a h". The undefined value 42 covers
    /// the fallback, which shows the regular group and the base set with neither attack nor
    /// revenge.
    /// </summary>
    public static TheoryData<ButtonActionType, string> ActionTable => new()
    {
        // Shown objects: r regular group, w rewarded group, a attack, v revenge, c claim, h chat set (b base set otherwise).
        { ButtonActionType.None, "b" },
        { ButtonActionType.Attack, "r a b" },
        { ButtonActionType.Revenge, "r v b" },
        { ButtonActionType.RewardedAttack, "w a b" },
        { ButtonActionType.RewardedRevenge, "w v b" },
        { ButtonActionType.ChatAttack, "r a h" },
        { ButtonActionType.ChatRevenge, "r v h" },
        { ButtonActionType.ChatRewardedAttack, "w a h" },
        { ButtonActionType.ChatRewardedRevenge, "w v h" },
        { ButtonActionType.Claim, "c b" },
        { (ButtonActionType)42, "r b" },
    };

    [Theory]
    [MemberData(nameof(ActionTable))]
    public void Action_buttons_show_the_groups_of_their_kind(ButtonActionType action, string shown)
    {
        var root = _rig.Rig.Host.CreateNode("Buttons");
        // Names the node after its letter and hangs it under the root, so the assertions can find
        // it again with FindChild.
        Node Part(string name)
        {
            var part = new Node(name);
            part.SetParent(root);
            return part;
        }
        var extra = new Label();
        var extraNode = new Node("Extra") { extra };
        extraNode.SetParent(root);
        var view = new ActionButtonView
        {
            _regularGroup = Part("r"), _rewardedGroup = Part("w"), _attack = [Part("a")], _revenge = [Part("v")], _claim = Part("c"),
            _extraCoins = [extra], _baseSet = Part("b"), _chatSet = Part("h"),
            _chatRegular = Part("hr"), _chatRewarded = Part("hw"), _chatAttack = Part("ha"), _chatRevenge = Part("hv"),
        };
        root.AddComponent(view);
        view.SetState(new ActionButtonView.ViewData { Action = action, Extra = true, ExtraCoinsText = "x2" });
        view.Render();

        var expected = shown.Split(' ').ToHashSet();
        // Compares presence in the expected set with the active flag, so an object that is wrongly
        // shown fails just as one that is wrongly hidden.
        foreach (var name in new[] { "r", "w", "a", "v", "c", "b", "h" })
            Assert.True(expected.Contains(name) == root.FindChild(name)!.ActiveSelf, $"{action}: {name}");
        // The chat set's own groups follow the regular and rewarded groups even for actions
        // without chat. For Attack, hr is active although h itself is off.
        Assert.Equal(expected.Contains("r"), root.FindChild("hr")!.ActiveSelf);
        Assert.Equal(expected.Contains("w"), root.FindChild("hw")!.ActiveSelf);
        // The revenge kinds show the extra-coins text (it lives inside the revenge objects).
        if (expected.Contains("v")) Assert.Equal((true, "x2"), (extraNode.ActiveSelf, extra.Text));
    }

    [Fact]
    public void The_compact_row_shows_an_escaped_name_no_rank_for_zero_and_reports_where_it_was_tapped()
    {
        var root = _rig.Rig.Host.CreateNode("Compact");
        var window = new qmx.core.ui.BaseWindowSimple();
        root.AddComponent(window);
        var name = new Label { RichText = true };
        var position = new Label();
        var stars = new Label();
        var button = new Kiln.Controls.Button();
        var node = new Node("Row") { Placement.FromTopLeft(0f, 0f, 300f, 60f), new Image(), button };
        node.Add(new Node("Name") { Placement.FromTopLeft(100f, 10f, 100f, 40f), name });
        node.Add(new Node("Position") { position });
        node.Add(new Node("Stars") { stars });
        node.SetParent(root);
        // The row gets a real place and size and a non-zero panel offset, so the screen position
        // reported on a tap can differ from zero.
        var view = new SmallLeaderboardEntry { _playerName = name, _position = position, _ticketCount = stars, _button = button, _infoPanelPosition = new System.Numerics.Vector2(5f, 0f) };
        node.AddComponent(view);
        // SetUp hands the row the window whose dispatcher carries the click event, so it has to
        // come before the button is invoked.
        view.SetUp(window);
        // Position 0 stands for no rank and must give an empty label rather than "0".
        var record = new SmallLeaderboardEntry.ViewData { User = new Vessa.Data.UserData("U1") { Name = "<i>Al</i>" }, Position = 0, TicketCount = 1500 };
        view.SetState(record);
        view.Render();
        Assert.Equal(("&lt;i&gt;Al&lt;/i&gt;", "", "1,500"), (name.Text, position.Text, stars.Text));

        object? sent = null;
        window.EventDispatcher.AddListener(e => { if (e.EventSubtype == SmallLeaderboardEntry.EntryClicked) sent = e.Data; });
        button.OnClick.Invoke();
        // The event must carry the very record passed to SetState, because the tap writes
        // ScreenPosition into that object and the listener reads it from there.
        Assert.Same(record, sent);
        Assert.NotEqual(System.Numerics.Vector2.Zero, record.ScreenPosition);
    }
}
