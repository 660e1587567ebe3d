/*
 * Drives the home controller the way the page does, by dispatching view events through the window,
 * and stands in for the back-end by firing signals on the bus. Results are read from the entries'
 * loading flags, the interaction lock, the selected index and the rig's list of ready attacks. The
 * test framework builds a new instance, and so a new rig, for each case. Friends must be in the
 * profile before Start, which hands that profile to the controller. The rig resets process-wide
 * clock and network settings, which is why the class belongs to the static-state collection.
 */
using Kiln.Signals;
using Platform;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;

using Vessa.Tests.net;

namespace Vessa.Tests.game.home.screen;

/// <summary>The carousel's arrows and the cards' attack buttons, with the lock, the loading state and the rewarded advert.</summary>
[Collection(StaticNetState.Name)]
public sealed class HomeTapTests : IDisposable
{
    private readonly HomeRig _rig = new();

    public HomeTapTests()
    {
        _rig.AddFriend("a", "Ann");
        _rig.AddFriend("b", "Bob");
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    private SignalBus Bus => _rig.C.Resolve<SignalBus>();

    /// <summary>
    /// Read from the controller's state at each use, so the assertions see the panel as it is after
    /// the latest event.
    /// </summary>
    private NewHomeFriendPanel.ViewData Panel => _rig.Home.State.NewFriendData;

    [Fact]
    public void The_arrows_move_one_card_and_do_nothing_at_the_ends_or_while_the_carousel_moves()
    {
        // [a, b, random, invite]: "previous" on the first card does nothing.
        _rig.Dispatch(NewHomeFriendPanel.EventPreviousPressed, Panel);
        Assert.Equal(0, _rig.Home.SelectedIndex);
        Assert.True(Panel.PreviousFriendButton.Disabled);

        _rig.Dispatch(NewHomeFriendPanel.EventNextPressed, Panel);
        Assert.Equal(1, _rig.Home.SelectedIndex);
        Assert.False(Panel.PreviousFriendButton.Disabled);
        _rig.Host.Step(30);
        Assert.Equal(1, _rig.Home.SelectedIndex);

        // While a drag runs the arrows are ignored.
        _rig.Dispatch(HomeFriendEntryGroup.EventBeganScrolling, null);
        _rig.Dispatch(NewHomeFriendPanel.EventNextPressed, Panel);
        Assert.Equal(1, _rig.Home.SelectedIndex);
        // Ends the drag on index 3, the invite card and last of the four, so the selection jumps
        // from 1 to 3 and "next" has nowhere left to go.
        _rig.Dispatch(HomeFriendEntryGroup.EventFocusScrollDone, 3);
        Assert.True(Panel.NextFriendButton.Disabled);
        _rig.Dispatch(NewHomeFriendPanel.EventNextPressed, Panel);
        Assert.Equal(3, _rig.Home.SelectedIndex);
    }

    [Fact]
    public void A_second_attack_tap_is_refused_until_the_attack_is_ready()
    {
        var button = _rig.Entry("a").ButtonData;
        _rig.Dispatch(FriendButtonView.EventAttackButtonPressed, button);
        Assert.True(button.Loading);
        Assert.True(_rig.Home.Loading);
        Assert.True(_rig.Mutex.IsLocked());
        // The tap on the second friend comes while the first attack holds the lock, so that button
        // must not start loading.
        _rig.Dispatch(FriendButtonView.EventAttackButtonPressed, _rig.Entry("b").ButtonData);
        Assert.False(_rig.Entry("b").ButtonData.Loading);

        // The rig's back-end never replies, so the attack has to get ready without an answer from
        // it. StepUntil also sleeps briefly between frames, which gives background work real time
        // to finish.
        Assert.True(_rig.StepUntil(() => _rig.Ready.Count > 0), "the attack never got ready");
        Assert.Equal("a", Assert.Single(_rig.Ready).EnemyId);
        Assert.False(_rig.Home.Loading);
        Assert.False(_rig.Mutex.IsLocked());
    }

    [Fact]
    public void A_random_opponent_that_never_comes_ends_the_loading_with_the_locks_time()
    {
        var random = _rig.Entries.Single(e => e.EntryType == HomeFriendEntryType.RandomBuddy);
        _rig.Dispatch(HomeFriendEntry.EventAttackRandomButtonPressed, random);
        Assert.True(random.Loading);
        Assert.True(_rig.Home.Loading);

        // The back-end holds the request; just before the lock's 30 s everything still waits.
        _rig.Host.StepSeconds(29);
        Assert.True(_rig.Home.Loading);
        _rig.Host.StepSeconds(1.5);
        Assert.False(_rig.Mutex.IsLocked());
        Assert.False(_rig.Home.Loading);
        Assert.False(random.Loading);

        // The buttons answer again.
        _rig.Dispatch(FriendButtonView.EventAttackButtonPressed, _rig.Entry("a").ButtonData);
        Assert.True(_rig.Home.Loading);
    }

    [Fact]
    public void The_random_opponent_is_attacked_counted_and_forgotten_and_no_opponent_ends_the_loading()
    {
        var random = _rig.Entries.Single(e => e.EntryType == HomeFriendEntryType.RandomBuddy);
        // An opponent nobody here asked for starts nothing.
        Bus.Fire(new AttackRandomVictimReadySignal(new AttackService.RandomBuddyResponse { UserId = "stray" }));
        Assert.Equal(0, _rig.Profile.GameCache.NumberOfRandomGames);

        _rig.Dispatch(HomeFriendEntry.EventAttackRandomButtonPressed, random);
        // A null response means that no opponent was found: loading ends and the lock is freed at
        // once, without a host step. The count of exactly 1 further down shows that this round was
        // not counted as a game.
        Bus.Fire(new AttackRandomVictimReadySignal(null));
        Assert.False(_rig.Home.Loading);
        Assert.False(_rig.Mutex.IsLocked());

        _rig.Dispatch(HomeFriendEntry.EventAttackRandomButtonPressed, random);
        Bus.Fire(new AttackRandomVictimReadySignal(new AttackService.RandomBuddyResponse { UserId = "a" }));
        Assert.Equal(1, _rig.Profile.GameCache.NumberOfRandomGames);
        Assert.True(_rig.StepUntil(() => _rig.Ready.Count > 0));
        Assert.Equal("a", _rig.Ready[0].EnemyId);
    }

    [Fact]
    public void The_training_card_attacks_the_training_buddy()
    {
        // A player with no attacks so far gets the training card as the first entry, so this test
        // needs a rig of its own beside the shared one.
        using var rig = new HomeRig(totalAttacks: 0);
        rig.Start();
        var training = rig.Entries[0];
        Assert.Equal(HomeFriendEntryType.TrainingBuddy, training.EntryType);
        rig.Dispatch(HomeFriendEntry.EventAttackTrainingButtonPressed, training);
        // The second tap arrives while the first is still being handled; Assert.Single below
        // expects one recorded attack from the two.
        rig.Dispatch(HomeFriendEntry.EventAttackTrainingButtonPressed, training);
        Assert.True(rig.StepUntil(() => rig.Ready.Count > 0));
        Assert.True(Assert.Single(rig.Ready).TrainingBuddy);
    }

    /// <summary>
    /// Each row holds how the advert ends, whether an attack follows, and the alert's title. An
    /// empty title means that the alert is not checked for that row.
    /// </summary>
    public static TheoryData<RewardedAdvertSwitch, bool, string> Adverts => new()
    {
        { RewardedAdvertSwitch.Finished, true, "" },
        { RewardedAdvertSwitch.Cancelled, false, "" },
        { RewardedAdvertSwitch.NotAvailable, false, "No video available right now. Please try again later." },
        // The spinner ends when the advert cannot play, as when it is closed.
        { RewardedAdvertSwitch.FailsToDisplay, false, "" },
    };

    [Theory]
    [MemberData(nameof(Adverts))]
    public void A_rewarded_attack_attacks_after_the_advert_and_restarts_the_timer(RewardedAdvertSwitch answer, bool attacks, string alert)
    {
        var friend = _rig.Entry("a").FriendVictim!;
        var lastAttack = ProfileClock.ToUnixSeconds(ServerTime.Now.AddMinutes(-10));
        friend.LastAttackTime = lastAttack;
        // The button's type is worked out from the friend's last attack time, so a frame has to
        // run before the ten-minute-old attack turns it into a rewarded one.
        _rig.Host.Step();
        var button = _rig.Entry("a").ButtonData;
        Assert.Equal(FriendButtonType.RewardedAttack, button.Type);
        _rig.Adverts.Answer = answer;

        _rig.Dispatch(FriendButtonView.EventAttackButtonPressed, button);
        // With no advert loaded there is nothing to wait for, so the button never enters its
        // loading state; the other three answers do start it.
        Assert.Equal(answer != RewardedAdvertSwitch.NotAvailable, button.Loading);
        // The rewarded path neither takes nor asks the lock.
        Assert.False(_rig.Mutex.IsLocked());
        // Where no attack is expected the wait cannot end early, so it is cut to 40 frames, 2 s of
        // game time, enough for an unwanted attack to show up.
        _rig.StepUntil(() => _rig.Ready.Count > 0, attacks ? 400 : 40);

        Assert.False(button.Loading);
        Assert.Equal(attacks, _rig.Ready.Count == 1);
        // A watched advert restarts the friend's timer from zero; otherwise it runs on.
        Assert.Equal(attacks ? 0 : lastAttack, friend.LastAttackTime);
        if (alert.Length > 0) Assert.Equal(alert, _rig.LastAlert);
    }

    [Fact]
    public void Info_opens_the_friend_popup_only_while_the_lock_is_free()
    {
        var button = _rig.Entry("b").ButtonData;
        // Holds the lock as a running attack would, so the first info tap must be ignored; the
        // same tap opens the popup after the release.
        _rig.Mutex.Acquire(30f);
        _rig.Dispatch(FriendButtonView.EventInfoButtonPressed, button);
        Assert.False(_rig.C.Resolve<InfoPanelController>().IsOpen());
        _rig.Mutex.Release();
        _rig.Dispatch(FriendButtonView.EventInfoButtonPressed, button);
        Assert.True(_rig.StepUntil(() => _rig.C.Resolve<InfoPanelController>().IsOpen()));
        Assert.Equal(("Bob", "b"), (_rig.C.Resolve<InfoPanelController>().State.InfoViewData.Name, _rig.C.Resolve<InfoPanelController>().State.InfoViewData.UserId));
    }
}
