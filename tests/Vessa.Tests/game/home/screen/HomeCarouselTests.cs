/*
 * Checks which cards the home carousel builds from the attack count and the friend list, and what
 * a friend's card shows. Each test fills a fresh HomeRig with friends and attacks, starts it, and
 * reads the entries' view data. Later changes reach the cards through a fired signal, a service
 * call or a stepped frame, so the order of change, trigger and assert matters. Server time is
 * static state that some tests move, and the shared collection keeps these classes from running in
 * parallel.
 */
using Vessa.Attack;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;

using Vessa.Tests.net;

namespace Vessa.Tests.game.home.screen;

/// <summary>The carousel's cards, their order and the selection across rebuilds; the friend cards' button records against the timer.</summary>
[Collection(StaticNetState.Name)]
public sealed class HomeCarouselTests
{
    /// <summary>
    /// The training card is there at zero attacks and gone at two; a blocked friend leaves no gap
    /// in the order.
    /// </summary>
    public static TheoryData<int, string, string> Orders => new()
    {
        // attacks made, friends (a "!" before an id blocks it), the cards in order
        { 0, "", "TrainingBuddy RandomBuddy Invite" },
        { 0, "a b", "TrainingBuddy Friend:a Friend:b RandomBuddy Invite" },
        { 0, "a !b c", "TrainingBuddy Friend:a Friend:c RandomBuddy Invite" },
        { 2, "", "RandomBuddy Invite" },
        { 2, "a b", "Friend:a Friend:b RandomBuddy Invite" },
        { 2, "!a b", "Friend:b RandomBuddy Invite" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_cards_are_training_then_friends_then_random_then_invitation_with_running_indexes(int attacks, string friends, string expected)
    {
        using var rig = new HomeRig(attacks);
        foreach (var id in friends.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var userId = id.TrimStart('!');
            rig.AddFriend(userId, "Friend " + userId);
            // The friend is added first and blocked afterwards, so "!b" is a known friend whose
            // card must be left out, not an unknown id.
            if (id.StartsWith('!')) rig.Profile.GameCache.BlockedFriends.Add(userId);
        }
        rig.Start();

        // Flattens the cards to one string, for example "Friend:a RandomBuddy Invite", so one
        // comparison covers kinds, friends and order.
        Assert.Equal(expected, string.Join(' ', rig.Entries.Select(e => e.EntryType == HomeFriendEntryType.Friend ? "Friend:" + e.FriendVictim!.User.UserId : e.EntryType.ToString())));
        // Indexes must run 0, 1, 2 … without holes, since the selection and the scroll events
        // address cards by them.
        Assert.Equal(Enumerable.Range(0, rig.Entries.Count), rig.Entries.Select(e => e.Index));
        Assert.All(rig.Entries.Where(e => e.EntryType != HomeFriendEntryType.Friend), e => Assert.Null(e.User));
        var invite = rig.Entries[^1];
        Assert.Contains("coins", invite.BonusText);
    }

    [Fact]
    public void When_the_training_card_goes_the_selection_stays_on_the_same_friend_and_a_block_clamps_it()
    {
        using var rig = new HomeRig(totalAttacks: 0);
        rig.AddFriend("a", "Ann");
        rig.AddFriend("b", "Bob");
        rig.Start();
        // The cards are training 0, Ann 1, Bob 2, Random 3 and Invite 4, so index 2 selects Bob.
        rig.Dispatch(HomeFriendEntryGroup.EventFocusScrollDone, 2);
        Assert.Equal("b", rig.Entries[rig.Home.SelectedIndex].FriendVictim!.User.UserId);

        // The first attack is made: the next rebuild has no training card.
        rig.Profile.GameStats.TotalAttacks = 1;
        // Changing the profile does not rebuild the cards by itself; this signal does. Bob moves
        // from index 2 to 1, and a selection left at 2 would land on the random card.
        rig.C.Resolve<Kiln.Signals.SignalBus>().Fire(new AllDataUpdatedSignal());
        Assert.Equal(HomeFriendEntryType.Friend, rig.Entries[0].EntryType);
        Assert.Equal("b", rig.Entries[rig.Home.SelectedIndex].FriendVictim!.User.UserId);
        // The view's record has to follow the moved selection too, or the strip would show another
        // card.
        Assert.Equal(rig.Home.SelectedIndex, rig.Home.State.NewFriendData.CurrentIndex);

        // On the invitation card, two friends go: the selection is clamped to the cards left.
        rig.Dispatch(HomeFriendEntryGroup.EventFocusScrollDone, 3);
        // Ann goes into the list directly and Bob through the service, and the cards are checked
        // after both. Four cards become two, so the selected index 3 has to fall to 1.
        rig.Profile.GameCache.BlockedFriends.Add("a");
        rig.C.Resolve<FriendsService>().BlockFriend("b");
        Assert.Equal(["RandomBuddy", "Invite"], rig.Entries.Select(e => e.EntryType.ToString()));
        Assert.Equal(1, rig.Home.SelectedIndex);
        // Index 1 is now the last card, so there is nothing to go on to.
        Assert.True(rig.Home.State.NewFriendData.NextFriendButton.Disabled);
    }

    /// <summary>
    /// The free attack returns 45 minutes after the last one: at 44 minutes one minute is left, at
    /// 46 it is back. An attack by the friend turns Attack into Revenge.
    /// </summary>
    public static TheoryData<string, int, FriendButtonType, string> Buttons => new()
    {
        // the friend's chat, minutes since the player's free attack (-1: none), the look built, the time left shown
        { "", -1, FriendButtonType.Attack, "" },
        { "", 44, FriendButtonType.RewardedAttack, "Free attack in 01:00" },
        { "theirs", -1, FriendButtonType.Revenge, "" },
        { "theirs", 44, FriendButtonType.RewardedRevenge, "Free attack in 01:00" },
        { "", 46, FriendButtonType.Attack, "" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_friend_button_is_built_against_the_free_attack_timer(string chat, int minutesSinceAttack, FriendButtonType built, string timeLeft)
    {
        using var rig = new HomeRig();
        var friend = rig.AddFriend("a", "Ann");
        if (chat == "theirs") HomeRig.AddAttack(friend, mine: false, damage: 40);
        // With -1 the time stays as AddFriend left it, which stands for no earlier free attack.
        if (minutesSinceAttack >= 0) friend.LastAttackTime = ProfileClock.ToUnixSeconds(ServerTime.Now.AddMinutes(-minutesSinceAttack));
        // Initializes the home controller directly, so the asserts below see the button as built,
        // before a frame refreshes it.
        rig.Home.GameInitialized(rig.Profile);

        var button = rig.Entry("a").ButtonData;
        Assert.Equal((built, timeLeft), (button.Type, button.TimeLeft));
        Assert.Equal("Coins x2", button.ExtraCoinsText);

        // From the next frame on a revenge is offered free, and the timer keeps counting.
        rig.Host.Step();
        // RewardedRevenge is the one look that the frame changes; the others are expected to stay
        // as built.
        var expected = built == FriendButtonType.RewardedRevenge ? FriendButtonType.Revenge : built;
        Assert.Equal(expected, button.Type);
        if (built == FriendButtonType.RewardedAttack)
        {
            // One minute was left; 15 seconds later 45 remain.
            ServerTime.Update(ServerTime.Now.AddSeconds(15));
            rig.Host.Step();
            Assert.Equal("Free attack in 00:45", button.TimeLeft);
            // Another 46 seconds make 61 in all, just past the minute, so the button turns into a
            // plain attack with no time shown.
            ServerTime.Update(ServerTime.Now.AddSeconds(46));
            rig.Host.Step();
            Assert.Equal((FriendButtonType.Attack, ""), (button.Type, button.TimeLeft));
        }
    }

    /// <summary>
    /// Needs both: the attack is the friend's and its damage is exactly 100. At 99, or with the
    /// player's own 100, there is no bonus.
    /// </summary>
    [Theory]
    [InlineData(false, 100, true)]
    [InlineData(false, 99, false)]
    [InlineData(true, 100, false)]
    public void The_coin_bonus_shows_only_for_the_friends_own_perfect_hit(bool mine, int damage, bool extra)
    {
        using var rig = new HomeRig();
        var friend = rig.AddFriend("a", "Ann");
        HomeRig.AddAttack(friend, mine, damage);
        rig.Start();

        var button = rig.Entry("a").ButtonData;
        Assert.Equal(extra, button.Extra);
        // The frame's refresh writes the localized text with the configured multiplier.
        Assert.Equal("x3 coins for a perfect revenge!", button.ExtraCoinsText);
    }

    [Fact]
    public void A_friend_card_carries_the_scores_and_the_last_attack()
    {
        using var rig = new HomeRig();
        var friend = rig.AddFriend("a", "Ann");
        friend.MyScore = 3;
        friend.FriendScore = 2;
        friend.MyTotalHits = 1200;
        friend.FriendTotalHits = 7;
        // The player's 55 is a minute older than the friend's 80, which makes the friend's hit the
        // last attack.
        HomeRig.AddAttack(friend, mine: true, damage: 55, minutesAgo: 3);
        HomeRig.AddAttack(friend, mine: false, damage: 80, minutesAgo: 2);
        friend.IsOnline = true;
        rig.Start();

        var info = rig.Entry("a").InfoViewData;
        Assert.Equal(("3", "2"), (info.MyScore, info.FriendScore));
        // 55 against 80 is a loss for today's best, while 1200 against 7 below is a win; totals
        // get a thousands separator.
        Assert.Equal(("55%", "80%", false), (info.TodaysBest.MyScore, info.TodaysBest.EnemyScore, info.TodaysBest.Win));
        Assert.Equal(("1,200", "7", true), (info.TotalHits.MyScore, info.TotalHits.EnemyScore, info.TotalHits.Win));
        Assert.Equal(("Ann's last attack", "<color=#FF4747>80%</color>", true), (info.LastAttackText, info.LastAttackResult, info.HasLastAttack));
        Assert.True(info.IsOnline);

        // Presence follows the notification hub.
        rig.C.Resolve<Kiln.Signals.SignalBus>().Fire(new Vessa.Social.Chat.DisconnectedRequestSignal(new Vessa.Social.Chat.DisconnectedRequest { UserId = "A" }));
        // The signal names "A" while the friend is "a", so this also needs the ids to match
        // regardless of case.
        Assert.False(info.IsOnline);
    }
}
