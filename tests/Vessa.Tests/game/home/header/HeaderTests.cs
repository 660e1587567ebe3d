/*
 * Drives the header through HeaderRig and checks coins, badges, experience, arena stars, level-up
 * popups and buttons. Tests write straight into the profile and step frames; the header picks up
 * the new values and exposes them as State, which is compared with expected texts and fractions.
 * Anything about gains needs LogIn first, since that fixes the values later changes are measured
 * from. Popups and the arena map need simulated seconds and a Settle call before they can be
 * checked.
 */
using Kiln.Text;
using Vessa.Attack.Arenas;
using Vessa.HeaderBar;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Progression;
using Vessa.UI;
using Vessa.Tests.net;

namespace Vessa.Tests.Game.Header;

/// <summary>
/// Server time is static, so the class joins the collection for static network state; xUnit does
/// not run test classes of one collection in parallel.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class HeaderTests : IDisposable
{
    private readonly HeaderRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Reads the header's state anew on each use, so it is current only after a frame has been
    /// stepped.
    /// </summary>
    private HeaderWindow.ViewData State => _rig.Header.State;

    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234567, "1,234,567")]
    public void Coins_show_grouped_from_a_thousand_on(long coins, string text)
    {
        // Written directly, with no signal fired: the header must notice the change by itself on
        // the next frame.
        _rig.Player.Currencies.Coins = coins;
        _rig.Rig.Host.Step();
        Assert.Equal(text, State.CoinsData.Text);
        Assert.Equal(text, _rig.Window._coins!._text!.Text);
    }

    [Fact]
    public void The_additional_panel_shows_on_home_only_and_the_mission_widget_hides_when_the_home_screen_says_so()
    {
        var shown = new List<bool>();
        for (var page = 0; page < PagerSections.Count; page++)
        {
            _rig.Rig.Sections.PositionIndex = page;
            _rig.Rig.Host.Step();
            shown.Add(_rig.Window._additionalPanel!.Node.ActiveSelf);
        }
        // Of the five pages only index 2, the home page, shows the panel.
        Assert.Equal([false, false, true, false, false], shown);

        _rig.Home.MissionWidgetActive = false;
        _rig.Rig.Host.Step();
        Assert.True(State.MissionWidgetData.Disabled);
        _rig.Home.MissionWidgetActive = true;
        _rig.Rig.Host.Step();
        // No mission table here: the widget has nothing to show either way.
        Assert.True(State.MissionWidgetData.Disabled);
    }

    [Fact]
    public void The_unlimited_badge_counts_down_in_hours_minutes_and_seconds_and_the_invite_badge_shows_the_levels_bonus()
    {
        // With thresholds 0, 0 and 100, an experience of 120 is level 2, whose invite bonus is 100
        // x 2.
        _rig.WithLevels(0, 0, 100);
        _rig.SetXp(120);
        // 3723 seconds are 1 hour, 2 minutes and 3 seconds. The pattern below also accepts 02,
        // since a second may pass before the frame is drawn.
        _rig.Player.Currencies.UnlimitedAttackExpire = (long)(ServerTime.Now - DateTime.UnixEpoch).TotalSeconds + 3723;
        _rig.Rig.Host.Step();
        Assert.True(State.UnlimitedAttackData.Active);
        Assert.Matches("^01:02:0[23]$", State.UnlimitedAttackData.TimeLeft);
        Assert.True(_rig.Window._unlimitedAttackBadge!._activePanel!.ActiveSelf);
        Assert.Equal(("+200", false), (State.InviteFriendsBadge.Coins, State.InviteFriendsBadge.Disabled));

        _rig.Player.Currencies.UnlimitedAttackExpire = 0;
        _rig.Rig.Host.Step();
        Assert.Equal((false, "00:00:00"), (State.UnlimitedAttackData.Active, State.UnlimitedAttackData.TimeLeft));
        Assert.True(_rig.Window._unlimitedAttackBadge._inactivePanel!.ActiveSelf);
    }

    [Fact]
    public void The_players_name_is_shown_as_typed_its_markup_escaped()
    {
        _rig.Player.UserData.Name = "<b>Zed</b>";
        // The signal tells the header that the user's data changed. The name holds markup, which
        // must reach the label escaped so that it appears as text and not as bold.
        _rig.Rig.Bus.Fire(new Vessa.Social.LoggedInFacebookSignal());
        _rig.Rig.Host.Step(2);
        Assert.Equal(RichText.Escape("<b>Zed</b>"), _rig.Window._userView!._name!.Text);
    }

    /// <summary>
    /// The bar runs from the current level's threshold to the next: at 200, between 100 and 300, it
    /// is (200 - 100) / (300 - 100) = 0.5. Below level 1 it is 10 / 50 = 0.2. With no next level or
    /// no table it is full.
    /// </summary>
    public static TheoryData<string, long[]?, long, string, string, float> XpCases => new()
    {
        // name, thresholds (null: no configuration), experience, level shown, "xp/next", bar
        { "below level 1", [0, 50, 100], 10, "0", "10/50", 0.2f },
        { "no configuration", null, 10, "0", "10/0", 1f },
        { "mid level", [0, 0, 100, 300], 200, "2", "200/300", 0.5f },
        { "top level", [0, 0, 100], 5000, "2", "5,000/100", 1f },
    };

    [Theory]
    [MemberData(nameof(XpCases))]
    public void The_experience_display_never_fails_and_shows_no_level_as_zero_and_the_top_level_full(string name, long[]? thresholds, long xp, string level,
        string text, float bar)
    {
        if (thresholds == null) _rig.Config.Value = null!;
        else _rig.WithLevels(thresholds);
        // Set before LogIn, so the experience is a starting value and not a gain that would
        // trigger level-ups.
        _rig.SetXp(xp);
        _rig.LogIn();
        _rig.Rig.Host.Step();
        // The case name stands on both sides only so that a failure message shows which case
        // broke.
        Assert.Equal((name, level, text), (name, State.ExperienceTextData.Text, State.ExperienceProgressTextData.Text));
        Assert.Equal(bar, State.ExperienceProgressData.Percentage, 3);
        // No arenas are configured here, so a division by an empty span would show up as NaN.
        Assert.False(float.IsNaN(State.TrophyAnimationData.Progress));
    }

    /// <summary>
    /// Progress is measured between the current arena's stars and the next one's: 5 between 0 and
    /// 10 is 0.5. The other rows have no span to divide by: two equal thresholds, the last arena,
    /// and no arenas at all. They give 1.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 10, 30 }, 0, 5, 0.5f)]
    [InlineData(new long[] { 0, 10, 10 }, 1, 10, 1f)]
    [InlineData(new long[] { 0, 10 }, 1, 12, 1f)]
    [InlineData(new long[0], 0, 3, 1f)]
    public void Arena_progress_is_a_fraction_and_a_span_of_none_is_a_full_bar(long[] arenas, int arena, int stars, float progress)
    {
        _rig.WithArenas(arenas);
        _rig.Player.GameCache.Level = arena;
        _rig.Player.Currencies.Stars = stars;
        _rig.LogIn();
        _rig.Rig.Host.Step();
        Assert.Equal(progress, State.TrophyAnimationData.Progress, 3);
        Assert.Equal(stars.ToString(System.Globalization.CultureInfo.InvariantCulture), State.TrophyAnimationData.Amount);
    }

    [Fact]
    public void Without_a_profile_the_header_keeps_its_last_state()
    {
        _rig.Player.Currencies.Coins = 42;
        _rig.Rig.Host.Step();
        _rig.Profile.Value = null!;
        // Several frames without a profile must neither throw nor clear the display; 42 stays.
        _rig.Rig.Host.Step(3);
        Assert.Equal("42", State.CoinsData.Text);
    }

    /// <summary>
    /// With prizes collected up to level 3 and level 5 reached, level 4 opens and 5 waits its turn.
    /// In the second row a collected mark of 1 offers nothing, although level 3 has been reached.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 4, new[] { 5 })]
    [InlineData(1, 3, 0, new int[0])]
    public void A_level_up_whose_prizes_were_never_collected_is_offered_again(int collected, int level, int reopened, int[] waiting)
    {
        _rig.WithLevels(0, 0, 100, 200, 300, 400);
        // Gives exactly the threshold of the wanted level: level 5 needs 100 x 4 = 400.
        _rig.SetXp(100 * (level - 1));
        _rig.Player.GameCache.LastLevelRewardCollectedFor = collected;
        _rig.LogIn();
        _rig.Rig.Settle();
        // A closed popup is written as 0, so one expected number covers both rows.
        Assert.Equal(reopened, _rig.LevelUp.IsOpen() ? _rig.LevelUp.LevelNumber : 0);
        Assert.Equal(waiting, _rig.Header.ShouldLevelUp);
    }

    [Fact]
    public void Experience_crossing_three_levels_opens_three_popups_in_turn_each_paying_its_own_level()
    {
        _rig.WithLevels(0, 0, 100, 200, 300);
        _rig.SetXp(50);
        _rig.LogIn();
        // From 50, which is level 1, to 350, past the thresholds of levels 2, 3 and 4 in a single
        // step.
        _rig.SetXp(350);
        _rig.Step(2.2f);
        var opened = new List<int>();
        // The limit of three keeps a popup that fails to close from looping forever. Closing one
        // is what lets the next open.
        for (var i = 0; i < 3 && _rig.LevelUp.IsOpen(); i++)
        {
            opened.Add(_rig.LevelUp.LevelNumber);
            _rig.Send(UiPrefabType.LevelUpCongrats, "CLOSE");
            _rig.Rig.Settle();
        }
        Assert.Equal([2, 3, 4], opened);
        // Level i pays 10 x i coins, so each popup must pay for its own level and not three times
        // for the last.
        Assert.Equal(20 + 30 + 40, _rig.Player.Currencies.Coins);
        Assert.Equal(4, _rig.Player.GameCache.LastLevelRewardCollectedFor);
        // At the top level there is no next threshold, so its own 300 stays as the second number,
        // even below the 350 reached.
        Assert.Equal(("4", "350/300"), (State.ExperienceTextData.Text, State.ExperienceProgressTextData.Text));
    }

    [Fact]
    public void During_an_attack_level_ups_wait_and_open_one_at_a_time_back_on_home()
    {
        _rig.WithLevels(0, 0, 100, 200);
        _rig.SetXp(0);
        _rig.LogIn();
        // From this signal on, level-ups are queued in ShouldLevelUp and not opened; the
        // AttackContainer signal further down releases them.
        _rig.Rig.Bus.Fire(new ScreenChangedSignal(UiPrefabType.Sections, true));
        // 250 passes the thresholds 100 and 200, so levels 2 and 3 are both due.
        _rig.SetXp(250);
        _rig.Step(2.2f);
        Assert.False(_rig.LevelUp.IsOpen());
        Assert.Equal([2, 3], _rig.Header.ShouldLevelUp);

        _rig.Rig.Bus.Fire(new ScreenChangedSignal(UiPrefabType.AttackContainer, true));
        _rig.Rig.Settle();
        Assert.Equal(2, _rig.LevelUp.LevelNumber);
        // A level leaves the queue when its popup opens, not when it closes, so 3 alone is left
        // while 2 is on screen.
        Assert.Equal([3], _rig.Header.ShouldLevelUp);
        _rig.Send(UiPrefabType.LevelUpCongrats, "CLOSE");
        _rig.Rig.Settle();
        Assert.Equal(3, _rig.LevelUp.LevelNumber);
        Assert.True(_rig.LevelUp.IsOpen());
        Assert.Empty(_rig.Header.ShouldLevelUp);
    }

    [Fact]
    public void The_header_buttons_do_nothing_while_the_interaction_lock_is_held()
    {
        // With the lock held, all four events are sent and must leave the map, the menu and the
        // page as they were.
        _rig.Rig.Mutex.Locked = true;
        foreach (var e in new[] { "OPEN_MENU", "GO_TO_SHOP", "GO_TO_MAP", "STARS_CLICKED" }) _rig.Send(UiPrefabType.Header, e);
        _rig.Rig.Settle();
        Assert.False(_rig.Map.IsOpen());
        Assert.False(_rig.Rig.Ui.IsControllerOpen(UiPrefabType.MenuWindow));
        Assert.Equal(PagerSections.HomeIndex, _rig.Rig.Sections.PositionIndex);

        // Sending the same events after release shows that they do work, so the checks above did
        // not pass merely because nothing was listening.
        _rig.Rig.Mutex.Locked = false;
        _rig.Send(UiPrefabType.Header, "OPEN_MENU");
        _rig.Rig.Settle();
        Assert.True(_rig.Rig.Ui.IsControllerOpen(UiPrefabType.MenuWindow));
        _rig.Send(UiPrefabType.Header, "GO_TO_SHOP");
        Assert.Equal(0, _rig.Rig.Sections.PositionIndex);
    }

    [Fact]
    public void Won_stars_show_plus_hold_count_up_then_open_the_new_arena_whose_close_raises_the_level_once()
    {
        // 5 stars lie in arena 0 and 12 pass the 10 that arena 1 needs, but not the 30 of arena 2.
        _rig.WithArenas(0, 10, 30);
        _rig.Player.Currencies.Stars = 5;
        _rig.LogIn();
        _rig.Player.Currencies.Stars = 12;
        _rig.Rig.Host.Step();
        Assert.Equal(["stars:+7"], _rig.Signals);
        var added = _rig.Window._trophyAnimationView!._amountAdded!;
        Assert.Equal(("+7", true), (added.Text, added.Node.ActiveSelf));
        _rig.Step(0.2f);
        // The gain is announced at once, but the number holds at the old 5 for a moment before it
        // counts.
        Assert.Equal(5, _rig.Stars.StarDisplayValue);
        _rig.Step(0.65f);
        // About 0.85 seconds in, the count is under way: strictly between 5 and 12, and the map
        // must wait for its end.
        Assert.InRange(_rig.Stars.StarDisplayValue, 6, 11);
        Assert.False(_rig.Map.IsOpen());
        _rig.Step(0.7f);
        _rig.Rig.Settle();
        Assert.Equal(12, _rig.Stars.StarDisplayValue);
        // Without an animator in the placeholder art, "+7" goes once the count is over.
        Assert.False(added.Node.ActiveSelf);
        Assert.True(_rig.Map.PlayingLevelAnimation);
        Assert.Contains("UnlockedArena:new level:1", _rig.Rig.Telemetry);

        // More stars while the map shows the unlock: no second map.
        _rig.Player.Currencies.Stars = 14;
        // 14 stars still belong to arena 1. The time is long enough for this second count to
        // finish, so a repeated unlock would have appeared in the telemetry.
        _rig.Step(1.6f);
        Assert.Single(_rig.Rig.Telemetry, t => t.StartsWith("UnlockedArena", StringComparison.Ordinal));

        _rig.Send(UiPrefabType.Map, "CLOSE");
        _rig.Rig.Settle();
        // The saved arena level is checked after the map closes, and the single "arena" signal
        // shows that the unlock was completed once.
        Assert.Equal(1, _rig.Player.GameCache.Level);
        Assert.Single(_rig.Signals, s => s == "arena");
    }

    [Fact]
    public void Lost_stars_drop_at_once_and_a_frozen_counter_does_not_move()
    {
        _rig.Player.Currencies.Stars = 20;
        _rig.LogIn();
        _rig.Player.Currencies.Stars = 15;
        _rig.Rig.Host.Step();
        // A loss needs no hold or count: one frame takes the display from 20 to 15, and no star
        // signal is fired.
        Assert.Equal(15, _rig.Stars.StarDisplayValue);
        Assert.Empty(_rig.Signals);

        // While frozen, both a gain to 40 and a drop to 3 leave the display at 15 and send
        // nothing.
        _rig.Stars.StarDisplayFrozen = true;
        _rig.Player.Currencies.Stars = 40;
        _rig.Step(2f);
        _rig.Player.Currencies.Stars = 3;
        _rig.Step(0.5f);
        Assert.Equal(15, _rig.Stars.StarDisplayValue);
        Assert.Empty(_rig.Signals);
        _rig.Stars.StarDisplayFrozen = false;
        _rig.Rig.Host.Step();
        // After the thaw the display compares its 15 with the current 3 and drops directly. The 40
        // reached in between leaves no trace.
        Assert.Equal(3, _rig.Stars.StarDisplayValue);
    }
}
