/*
 * Checks the leaderboard controller by acting on it as the game would and reading the rows it then
 * holds. Stars and friends are written to the profile, while server lists, tab presses and signals
 * arrive through the rig, whose steps let the page catch up. Expected orders follow from the star
 * counts: rows fall by stars, and the player's own row uses the profile's count in place of the
 * server's. The later tests cover the pinned row, the friend buttons and their timer, the requests
 * for rankings and the reading of replies.
 */
using Kiln.Json;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Tests.Game.Attack.Victims;
using Vessa.Tests.net;
using Vessa.UI;
using static Vessa.Tests.Social.Leaderboard.LeaderboardRig;

namespace Vessa.Tests.Social.Leaderboard;

[Collection(StaticNetState.Name)]
public sealed class LeaderboardControllerTests : IDisposable
{
    private LeaderboardRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The invitation row is shown by a marker, so its place in the order is compared along with
    /// the users'.
    /// </summary>
    private string[] Ids => [.. _rig.Rows.Select(r => r.InviteFriendPanel ? "invite" : r.UserId)];

    /// <summary>
    /// Single throws on no match or on two, so each read also proves that the player has exactly
    /// one row.
    /// </summary>
    private LeaderboardEntry.ViewData Me => _rig.Rows.Single(r => r.Me);

    [Fact]
    public void The_server_lists_carry_the_player_at_the_current_stars_sorted_and_numbered_and_the_player_moves_when_stars_change()
    {
        // Set before the reply, so the merge must replace the server's 10 with 50, which lifts the
        // player from fourth place to second.
        _rig.SetStars(50);
        _rig.Tab(LeaderboardType.Global);
        // The server still has the player at 10; A and B have equal stars and keep the server's order.
        _rig.Reply([Entry("UA", 80), Entry("UB", 40), Entry("UC", 40), Entry(PlayerId, 10, PlayerFbId), Entry("UD", 5)], [Entry("UL", 3)]);

        Assert.Equal(["UA", PlayerId, "UB", "UC", "UD"], Ids);
        Assert.Equal([1, 2, 3, 4, 5], _rig.Rows.Select(r => r.Position));
        Assert.Equal((50L, "Me"), (Me.TicketCount, Me.Name));
        Assert.Equal(1, _rig.Rows.Count(r => r.Me));
        Assert.All(_rig.Rows, r => Assert.True(r.FriendView.Disabled && !r.RegularView.Disabled));

        // A star change rebuilds the shown tab on the next frame: the row shows the new count at its new place.
        _rig.SetStars(90);
        _rig.Step();
        Assert.Equal([PlayerId, "UA", "UB", "UC", "UD"], Ids);
        Assert.Equal((90L, 1), (Me.TicketCount, Me.Position));
        _rig.SetStars(40);
        _rig.Step();
        // Now equal to B and C: the player keeps its place in the merged list, ahead of them.
        Assert.Equal(["UA", PlayerId, "UB", "UC", "UD"], Ids);

        // The same reply filled this tab. Its only entry was UL with 3 stars, so the player is
        // added, not just moved, and leads with 40.
        _rig.Tab(LeaderboardType.Local);
        Assert.Equal([PlayerId, "UL"], Ids);
        Assert.Equal((1, 40L), (Me.Position, Me.TicketCount));
    }

    public static TheoryData<string, string, string[], string> Identifications => new()
    {
        // Player's social id, server entries as "user/fbid/stars", the order after merging, whose name the merged entry took.
        { PlayerFbId, $"UX/{PlayerFbId}/9", ["UME"], "Me" },                          // found by social id alone: takes the player's id
        { "", "UX//9", ["UME", "UX"], "NameUX" },                                       // an empty social id matches nobody's empty one
        { PlayerFbId, $"UME/fb-old/7,UY/{PlayerFbId}/3", ["UME", "UY"], "NameUY" },     // the user id wins: one row for the player
        { "", $"UME//7,UZ//6", ["UME", "UZ"], "NameUZ" },
    };

    [Theory]
    [MemberData(nameof(Identifications))]
    public void The_player_is_found_by_user_id_first_and_by_a_non_empty_social_id_only(string fbId, string entries, string[] order, string otherName)
    {
        _rig.Player.UserData.FbId = fbId;
        _rig.SetStars(20);
        // The text "UX/fb-ME/9" gives user UX, social id fb-ME and 9 stars. "UX//9" gives an empty
        // social id, which Entry keeps because it fills in a default for null only.
        var list = entries.Split(',').Select(e => e.Split('/')).Select(p => Entry(p[0], long.Parse(p[2]), p[1])).ToList();
        var merged = _rig.Controller.GetEntries(list);

        Assert.Equal(order, merged.Select(e => e.UserId));
        Assert.Single(merged, e => e.UserId == PlayerId);
        Assert.Equal((20L, "Me"), (merged.Single(e => e.UserId == PlayerId).Stars, merged.Single(e => e.UserId == PlayerId).Username));
        // In the first case the only entry becomes the player's, so there is no other row whose
        // name could be compared.
        if (merged.Count > 1) Assert.Equal(otherName, merged.Single(e => e.UserId != PlayerId).Username);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_friends_the_friends_tab_shows_no_rows_and_the_invitation_or_the_log_in(bool socialLogIn, bool login)
    {
        // The rig made by the field initializer is logged in. It is disposed before its
        // replacement is built, and the field must be reassigned so that the test's Dispose ends
        // the new one.
        _rig.Dispose();
        _rig = new LeaderboardRig(socialLogIn);
        _rig.Step();

        Assert.Equal(LeaderboardType.Friends, _rig.Controller.SelectedTab);
        Assert.Empty(_rig.Rows);
        Assert.Empty(_rig.ShownRows());
        // The invitation panel is enabled in both cases; only its Login flag differs. It asks for
        // a log-in when the social network is logged out and offers the invitation otherwise.
        Assert.Equal((false, login), (_rig.State.InviteViewData.Disabled, _rig.State.InviteViewData.Login));
        var panel = _rig.Page.FindChild(LeaderboardTemplates.InvitationName)!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal((login, !login), (panel.FindChild("Login")!.ActiveSelf, panel.FindChild("Invite")!.ActiveSelf));

        // The other tabs are the server's lists: no invitation there.
        _rig.Tab(LeaderboardType.Global);
        Assert.True(_rig.State.InviteViewData.Disabled);
    }

    [Fact]
    public void The_friends_tab_ends_with_the_invitation_below_every_friend_with_stars()
    {
        _rig.AddFriend("UF1", 30);
        _rig.AddFriend("UF2", 0);
        _rig.AddFriend("UF3", 120);
        _rig.SetStars(60);
        _rig.Step();

        // By stars this is 120, 60, 30, 0 and then the invitation. UF2 also has 0, the same count
        // as the invitation row, yet stays above it.
        Assert.Equal(["UF3", PlayerId, "UF1", "UF2", "invite"], Ids);
        Assert.Equal([1, 2, 3, 4, 5], _rig.Rows.Select(r => r.Position));
        var invite = _rig.Rows[^1];
        Assert.Equal(("LeaderBoardInvite 0", 0L), (invite.InviteText, invite.TicketCount));
        Assert.True(_rig.State.InviteViewData.Disabled);
        Assert.All(_rig.Rows.Where(r => !r.InviteFriendPanel), r => Assert.True(r.RegularView.Disabled && !r.FriendView.Disabled));
        Assert.Equal(ButtonActionType.None, Me.FriendView.ActionButtonData.Action);
        Assert.Equal(ButtonActionType.Attack, _rig.Rows[0].FriendView.ActionButtonData.Action);

        // A new friend in the list rebuilds the tab.
        _rig.AddFriend("UF4", 61);
        // No step follows, so the signal itself must rebuild the rows. UF4's 61 stars place it
        // just ahead of the player's 60.
        _rig.Rig.Bus.Fire(new FriendListUpdatedSignal());
        Assert.Equal(["UF3", "UF4", PlayerId, "UF1", "UF2", "invite"], Ids);
    }

    [Fact]
    public void The_position_event_goes_out_from_the_friends_tab_only_when_the_position_changes()
    {
        // With 10 and then 20 stars the player stays second behind UF1's 30, so two star changes
        // and a list signal may yield one event only.
        _rig.AddFriend("UF1", 30);
        _rig.SetStars(10);
        _rig.Step();
        _rig.SetStars(20);
        _rig.Step();
        _rig.Rig.Bus.Fire(new FriendListUpdatedSignal());
        Assert.Equal(["LeaderboardPosition:friends leaderboard position:2"], _rig.Telemetry.Where(t => t.StartsWith("LeaderboardPosition", StringComparison.Ordinal)));

        // The player leads this list, a different position from the last one reported, yet the
        // count of events must stay at one because another tab is shown.
        _rig.Tab(LeaderboardType.Global);
        _rig.Reply([Entry("UA", 5)], [Entry("UB", 5)]);
        _rig.SetStars(40);
        _rig.Step();
        Assert.Single(_rig.Telemetry, t => t.StartsWith("LeaderboardPosition", StringComparison.Ordinal));

        // The 40 stars set meanwhile now beat UF1's 30, so returning to the friends tab finds a
        // changed position, 1 instead of 2, and reports it.
        _rig.Tab(LeaderboardType.Friends);
        Assert.Equal("LeaderboardPosition:friends leaderboard position:1", _rig.Telemetry.Last(t => t.StartsWith("LeaderboardPosition", StringComparison.Ordinal)));
    }

    private void ManyRows(int count, int playerAt)
    {
        // Rows numbered 1..count by falling stars; the player holds place playerAt.
        var list = new List<LeaderboardEntryData>();
        // The player's own stars are set to the same 10,000 minus place, so merging leaves the row
        // where it was put: place 20 has 9,980 stars, between 9,981 and 9,979.
        for (var i = 1; i <= count; i++) list.Add(i == playerAt ? Entry(PlayerId, 10_000 - i, PlayerFbId) : Entry("U" + i, 10_000 - i));
        _rig.SetStars(10_000 - playerAt);
        _rig.Tab(LeaderboardType.Global);
        _rig.Reply(list, []);
    }

    [Fact]
    public void The_pinned_row_stands_in_for_the_player_row_while_the_list_has_scrolled_it_away()
    {
        ManyRows(40, playerAt: 20);
        var sticky = _rig.State.StickyRectData;
        var list = _rig.Window._entryGroup!.EntryGroup!;

        // The list shows its top: the player's row is further down, so the pin sits at the bottom.
        Assert.Equal((StickyView.StickTo.Bottom, false), (sticky.StickTo, sticky.Disabled));
        // The view must hold the controller's own object, since the controller's later changes to
        // the pinned data reach the view through it.
        Assert.Same(_rig.Controller.StickyData, sticky.StickyUserData);
        Assert.Equal((20, "Me", 9980L), (_rig.Controller.StickyData.Position, _rig.Controller.StickyData.Name, _rig.Controller.StickyData.TicketCount));
        Assert.True(_rig.Page.FindInDescendants(LeaderboardTemplates.StickyName)!.ActiveInHierarchy);

        // Focus takes a zero-based index, so 19 is the player's row at position 20. Once it is
        // visible, the pin has nothing to stand in for.
        list.Focus(19);
        _rig.Step(3);
        Assert.Equal((StickyView.StickTo.None, true), (sticky.StickTo, sticky.Disabled));

        // Index 39 is the last of the 40 rows. The player's row is now above the visible part, so
        // the pin moves to the top edge.
        list.Focus(39);
        _rig.Step(3);
        Assert.Equal((StickyView.StickTo.Top, false), (sticky.StickTo, sticky.Disabled));
    }

    [Fact]
    public void A_list_of_one_row_has_no_pinned_row()
    {
        _rig.Tab(LeaderboardType.Global);
        // Both lists are empty, but the player is still merged in, which makes the single row.
        _rig.Reply([], []);
        Assert.Single(_rig.Rows);
        Assert.Equal((StickyView.StickTo.None, true), (_rig.State.StickyRectData.StickTo, _rig.State.StickyRectData.Disabled));
    }

    [Fact]
    public void A_player_beyond_the_hundred_shows_dots_and_leaves_the_pinned_row_as_it_was()
    {
        _rig.AddFriend("UF1", 30);
        _rig.SetStars(10);
        _rig.Step();
        // The reference is kept across the tab change below, so the later check sees whether this
        // same object was written to.
        var pinned = _rig.Controller.StickyData;
        Assert.Equal(2, pinned.Position);

        // These have 1,001 to 1,100 stars and the player only 10, so the player comes after all of
        // them, in row 101. The server's rank of 150 is not what the row holds.
        var hundred = Enumerable.Range(1, 100).Select(i => Entry("U" + i, 1000 + i)).ToList();
        _rig.Tab(LeaderboardType.Global);
        _rig.Reply(hundred, [], globalRank: 150);
        Assert.Equal((101, true), (Me.Position, Me.Me));
        Assert.Equal("...", LeaderboardEntry.PositionText(Me));
        // Still the friends tab's values, second place with 10 stars, although the global tab is
        // shown. The pin is disabled, so they are not on display.
        Assert.Equal((2, 10L), (pinned.Position, pinned.TicketCount));
        Assert.True(_rig.State.StickyRectData.Disabled);
    }

    [Fact]
    public void Friend_buttons_follow_revenge_and_the_free_attack_timer_and_only_a_changed_row_is_dirtied()
    {
        var perfect = _rig.AddFriend("UF1", 30);
        var beaten = _rig.AddFriend("UF2", 20);
        var timed = _rig.AddFriend("UF3", 10);
        var plain = _rig.AddFriend("UF4", 5);
        _rig.FriendsChanged();
        Assert.All(_rig.Rows.Where(r => r.UserId.StartsWith("UF", StringComparison.Ordinal)), r => Assert.Equal(ButtonActionType.Attack, r.FriendView.ActionButtonData.Action));

        // The last percentages decide the text: 100 is a perfect hit and promises the coin
        // multiplier of 3, while 64 becomes the share to beat.
        perfect.ChatMessages.Add(VictimRig.Hit(false, AttackType.Attack, 100, timestamp: 5));
        beaten.ChatMessages.Add(VictimRig.Hit(false, AttackType.Attack, 64, timestamp: 5));
        // The attack was 28:55 ago and the configured wait is 30 minutes, which leaves the 01:05
        // expected below.
        timed.SetLastAttackTime(Now.AddMinutes(-28).AddSeconds(-55));
        var dirtied = new List<string>();
        foreach (var row in _rig.Rows.Where(r => r.UserId.StartsWith("UF", StringComparison.Ordinal)))
        {
            var buttons = row.FriendView.ActionButtonData;
            var previous = buttons.Dirtied;
            var id = row.UserId;
            // The earlier callback is still called, so the view keeps updating. The hooks sit on
            // the present button objects, so a change is recorded only if the controller updates
            // these in place.
            buttons.Dirtied = () => { dirtied.Add(id); previous?.Invoke(); };
        }
        _rig.Step(1);

        // Rows are looked up by user id at each call, so the checks don't depend on the order of
        // the list.
        ActionButtonView.ViewData Buttons(FriendVictim f) => _rig.Rows.Single(r => r.UserId == f.User.UserId).FriendView.ActionButtonData;
        SimpleUiTimer.ViewData Timer(FriendVictim f) => _rig.Rows.Single(r => r.UserId == f.User.UserId).FriendView.NextRewardedTime;
        Assert.Equal((ButtonActionType.Revenge, true, "ExtraCoins 3"), (Buttons(perfect).Action, Buttons(perfect).Extra, Buttons(perfect).ExtraCoinsText));
        Assert.Equal((ButtonActionType.Revenge, true, "BeatXPerc 64"), (Buttons(beaten).Action, Buttons(beaten).Extra, Buttons(beaten).ExtraCoinsText));
        Assert.Equal(ButtonActionType.RewardedAttack, Buttons(timed).Action);
        Assert.Equal(("HomeFreeAttackIn 01:05", false), (Timer(timed).Text, Timer(timed).Disabled));
        Assert.Equal(ButtonActionType.Attack, Buttons(plain).Action);
        Assert.True(Timer(plain).Disabled);
        // UF4 is missing because its button stayed at Attack. The ids are sorted since the order
        // of the callbacks doesn't matter.
        Assert.Equal(["UF1", "UF2", "UF3"], dirtied.Order());

        // Steady frames change nothing; the timer ticks its own text.
        dirtied.Clear();
        _rig.Step(3);
        Assert.Empty(dirtied);
        // 30 seconds off the remaining 65 leave 35. Only the timer's text moves; the final check
        // of the dirtied rows would show it if this step had touched a button.
        _rig.Clock.Set(Now.AddSeconds(30));
        _rig.Step(1);
        Assert.Equal("HomeFreeAttackIn 00:35", Timer(timed).Text);
        // The attack is now 30:55 old, past the 30 minutes, so the rewarded button turns back into
        // the plain one and its timer is hidden.
        _rig.Clock.Set(Now.AddMinutes(2));
        _rig.Step(1);
        Assert.Equal((ButtonActionType.Attack, true), (Buttons(timed).Action, Timer(timed).Disabled));
        Assert.Equal(["UF3"], dirtied);
    }

    [Fact]
    public void The_attack_buttons_attack_the_row_friend_and_the_rewarded_one_only_after_an_advert()
    {
        _rig.AddFriend("UF1", 30);
        _rig.FriendsChanged();
        var friend = _rig.Rows.Single(r => r.UserId == "UF1");

        _rig.Send(LeaderboardEntry.EventAttackPressed, friend);
        Assert.Equal(["UF1"], _rig.Attacker.Attacked);

        // Without an advert the press must end in the alert. The single attack counted below is
        // the one from the plain button above.
        _rig.Adverts.Available = false;
        _rig.Send(LeaderboardEntry.EventRewardedAttackPressed, friend);
        Assert.Equal(("AdNotAvailableNow", AlertType.Error), (_rig.Alerts.LastAlert.Title, _rig.Alerts.LastAlert.Type));
        Assert.Empty(_rig.Adverts.Shown);
        Assert.Single(_rig.Attacker.Attacked);

        _rig.Adverts.Available = true;
        _rig.Send(LeaderboardEntry.EventRewardedAttackPressed, friend);
        Assert.Equal(["attackagain"], _rig.Adverts.Shown);
        Assert.Equal(["UF1", "UF1"], _rig.Attacker.Attacked);
    }

    [Fact]
    public void The_rankings_are_asked_for_at_each_log_in_and_once_more_when_a_pending_social_log_in_completes()
    {
        // A local function, so every call counts afresh over all requests sent so far.
        string[] Asked() => [.. _rig.Server.Sent.Where(s => s.Address.Url.Contains("getLeaderboard", StringComparison.Ordinal)).Select(s => s.Address.Method)];
        _rig.Rig.Bus.Fire(new LoggedInFacebookSignal());
        Assert.Equal(["GET"], Asked());

        // With the social log-in still pending, the signal asks at once, making two requests, and
        // also waits for the completion.
        _rig.Social.IsLoggedIn = false;
        _rig.Rig.Bus.Fire(new LoggedInFacebookSignal());
        Assert.Equal(2, Asked().Length);
        // Completion is invoked twice to show that the waiting listener acts once: the total is
        // three, not four. The null check covers a callback with no listeners left.
        _rig.Facebook.FbLoginDone?.Invoke();
        _rig.Facebook.FbLoginDone?.Invoke();
        Assert.Equal(3, Asked().Length);
    }

    [Fact]
    public void A_failed_request_or_a_missing_ranking_keeps_the_lists_it_had()
    {
        _rig.Reply([Entry("UA", 5)], [Entry("UB", 5)], globalRank: 7, localRank: 3);
        var global = _rig.Lists.GlobalEntries;
        var local = _rig.Lists.LocalEntries;

        // Only the address matters to this check, so null stands for the request. The lists are
        // compared by reference, which a rebuilt list with equal contents would fail.
        _rig.Controller.OnRequestError(Api.Leaderboard, null!, 500, "down");
        Assert.Same(global, _rig.Lists.GlobalEntries);

        // A null list makes the rig leave out the whole global ranking along with its rank, so the
        // earlier 7 must survive. The local ranking is present and is replaced.
        _rig.Reply(null, [Entry("UC", 9)]);
        Assert.Same(global, _rig.Lists.GlobalEntries);
        Assert.Equal(7, _rig.Lists.GlobalRank);
        Assert.NotSame(local, _rig.Lists.LocalEntries);
        Assert.Equal(["UC", PlayerId], _rig.Lists.LocalEntries.Select(e => e.UserId));
    }

    [Fact]
    public void The_reply_serializer_reads_a_missing_ranking_as_empty()
    {
        // Here the Local object is absent altogether. The second text has a Local object with a
        // position but no Entries, so both levels of absence are covered.
        var json = JsonNode.Parse("""{"Global":{"Entries":[{"UserId":"UA","Username":"Ann","Fbid":"7","Stars":12}],"PlayerPosition":4}}""");
        var data = new AllLeaderboardData.Serializer().Deserialize(json);
        Assert.Equal(("UA", "Ann", "7", 12L, 4), (data.Global.Entries[0].UserId, data.Global.Entries[0].Username, data.Global.Entries[0].Fbid, data.Global.Entries[0].Stars, data.Global.PlayerPosition));
        Assert.Empty(data.Local.Entries);
        Assert.Equal(0, data.Local.PlayerPosition);
        var empty = new AllLeaderboardData.Serializer().Deserialize(JsonNode.Parse("""{"Local":{"PlayerPosition":2}}"""));
        Assert.Equal((0, 0, 2), (empty.Global.Entries.Count, empty.Local.Entries.Count, empty.Local.PlayerPosition));
    }
}
