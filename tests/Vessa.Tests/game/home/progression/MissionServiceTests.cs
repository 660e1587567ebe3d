/*
 * Covers the mission chain: how an attack's results become progress, how the widget shows it, and
 * what happens when the objective is met. Results are applied either directly or at the end of a
 * widget animation, and both ways lead to the same completion step. That step lists the mission as
 * unredeemed, moves the cache to the next mission with progress 0 and asks for the congratulation
 * popup. The tests set the missions and the cached progress first, because the service works from
 * both.
 */
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.Configs;
using Vessa.Progression;
using Vessa.Tests.net;
using Vessa.UI;
using static Vessa.Tests.Game.Progression.ProgressionWindowRig;
using ObjType = Vessa.Configs.MissionData.ObjType;

namespace Vessa.Tests.Game.Progression;

[Collection(StaticNetState.Name)]
public sealed class MissionServiceTests : IDisposable
{
    private readonly ProgressionWindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The arguments are whether the attack was a revenge, the stars won or lost, and the precision
    /// in percent.
    /// </summary>
    private static readonly MissionResults Attack = new(false, 0, 0);
    private static readonly MissionResults Revenge = new(true, 0, 0);

    /// <summary>
    /// Columns: description, objective type, stored progress, results of one attack, and the
    /// progress expected afterwards.
    /// </summary>
    public static TheoryData<string, ObjType, int, MissionResults, int> Rules() => new()
    {
        { "an attack counts for attacks", ObjType.attacks, 2, Attack, 3 },
        { "a revenge does not count for attacks", ObjType.attacks, 2, Revenge, 2 },
        { "a revenge counts for revenges", ObjType.revenges, 0, Revenge, 1 },
        { "an attack does not count for revenges", ObjType.revenges, 0, Attack, 0 },
        { "stars won add up", ObjType.stars, 4, new MissionResults(false, 3, 0), 7 },
        { "stars lost change nothing", ObjType.stars, 4, new MissionResults(true, -2, 0), 4 },
        { "precision replaces the progress", ObjType.percentattack, 60, new MissionResults(false, 0, 40), 40 },
        { "an unknown objective gives nothing", (ObjType)9, 5, Attack, 0 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_objective_counts_its_own_kind_of_progress(string _, ObjType type, int stored, MissionResults results, int expected)
    {
        // An objective of 100 is out of reach for every row, so no case completes the mission.
        _rig.WithMissions(Mission(1, type, 100, 10));
        _rig.Cache.MissionProgress = stored;

        // Only computes the new value and stores nothing. The precision row depends on that: had
        // 40 been stored here, the next call would see no change and answer false.
        Assert.Equal(expected, _rig.Missions.AddResultsToCurrentMissionProgress(results));
        // The answer is true for any change, a drop included: precision going from 60 to 40
        // counts.
        Assert.Equal(expected != stored, _rig.Missions.WillMissionProgressIncrease(results));
    }

    [Theory]
    [InlineData(1, 8, "12%", 0.125f)] // halves round to even
    [InlineData(3, 8, "38%", 0.375f)]
    [InlineData(150, 100, "150%", 1.5f)] // not clamped in the fill
    [InlineData(0, 5, "0%", 0f)]
    [InlineData(4, 0, "100%", 1f)] // an objective of 0 is reached, not a division by zero
    [InlineData(0, -3, "100%", 1f)]
    public void The_widget_shows_the_objective_and_the_rounded_percentage(int progress, int amount, string percentage, float bar)
    {
        _rig.WithMissions(Mission(1, ObjType.attacks, amount, 10));
        _rig.Cache.MissionProgress = progress;
        MissionWidgetView.ViewData? widget = null;

        // The record starts as null and is created by the call, which is why it is passed by
        // reference.
        Assert.True(_rig.Missions.TrySetWidgetData(ref widget, null));

        Assert.Equal(" Attack " + amount + " times", widget!.ObjectiveTextViewData.Text);
        // 1 of 8 is 12.5% and becomes 12%, while 3 of 8 is 37.5% and becomes 38%; the bar keeps
        // the unrounded fraction.
        Assert.Equal(percentage, widget.PercentageTextViewData.Text);
        Assert.Equal((bar, bar), (widget.ProgressBarViewData.Percentage, widget.ProgressSliderViewData.Percentage));
        Assert.False(widget.Disabled);
    }

    [Fact]
    public void Past_the_last_mission_the_widget_is_hidden_and_no_progress_counts()
    {
        _rig.WithMissions(Mission(1, ObjType.attacks, 3, 10), Mission(2, ObjType.attacks, 3, 10));
        _rig.Cache.MissionId = 0;
        _rig.Missions.GameInitialized(_rig.Player);
        Assert.Equal(1, _rig.Cache.MissionId); // 0 means not started

        // One past the last id, 2: the chain is finished.
        _rig.Cache.MissionId = 3;
        MissionWidgetView.ViewData? widget = null;
        // True although the widget is hidden: a finished chain is a valid state, unlike the
        // missing row below, which gives false.
        Assert.True(_rig.Missions.TrySetWidgetData(ref widget, null));
        Assert.True(widget!.Disabled);
        Assert.Equal(0, _rig.Missions.AddResultsToCurrentMissionProgress(Attack));

        // A gap in the chain: no row for the current mission.
        _rig.WithMissions(Mission(1, ObjType.attacks, 3, 10), Mission(5, ObjType.attacks, 3, 10));
        // Id 2 lies inside the chain, between 1 and 5, but has no row. The widget must still come
        // back as a hidden record, not as null.
        _rig.Cache.MissionId = 2;
        widget = null;
        Assert.False(_rig.Missions.TrySetWidgetData(ref widget, null));
        Assert.True(widget!.Disabled);
    }

    [Fact]
    public void The_animation_eases_the_bar_to_a_full_one_and_then_applies_the_progress()
    {
        _rig.WithMissions(Mission(1, ObjType.stars, 100, 10));
        _rig.Cache.MissionProgress = 50;
        MissionWidgetView.ViewData? widget = null;
        _rig.Missions.TrySetWidgetData(ref widget, null);
        var bars = new List<float>();
        var finished = 0;

        // 50 + 100 gives 150 of 100. The first callback runs on each update of the bar, the second
        // when the whole flow is over.
        _rig.Missions.AddProgressAndAnimateWidget(widget!, new MissionResults(false, 100, 0), () => bars.Add(widget!.ProgressBarViewData.Percentage), () => finished++);
        _rig.Step(0.25f);
        var half = bars[^1];
        // 0.65 seconds in total, enough to finish the animation and apply the progress.
        _rig.Step(0.4f);

        // The first update reports the starting value, 50 of 100, before the bar moves.
        Assert.Equal(0.5f, bars[0]);
        // At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75, so the bar stands at 0.5 + 0.75 * 0.5 =
        // 0.875.
        Assert.InRange(half, 0.85f, 0.9f); // OutQuad: three quarters of the way at half time
        Assert.Equal(1f, bars[^1]); // 150 of 100 animates to a full bar
        Assert.Equal("100%", widget!.PercentageTextViewData.Text);
        // The bar neither falls below its start nor overshoots the full mark.
        Assert.All(bars, b => Assert.InRange(b, 0.5f, 1f));
        // The end completes the mission: the popup is asked for, the chain moves on from 0.
        Assert.Equal((2, 0), (_rig.Cache.MissionId, _rig.Cache.MissionProgress));
        Assert.Equal(0, finished); // runs when the reward popup closes
    }

    [Fact]
    public void The_widget_view_shows_its_record_re_renders_while_animating_and_counts_as_shown_without_an_animator()
    {
        _rig.WithMissions(Mission(1, ObjType.attacks, 8, 10));
        _rig.Cache.MissionProgress = 3;
        var node = _rig.Rig.Host.Scene.Instantiate(new DelegateTemplate(() => ProgressionTemplates.BuildMissionWidget()), _rig.Rig.PopupRoot);
        // Text and Bar read the scene nodes anew on each call, so they show what was rendered and
        // not merely what the record holds.
        string Text(string name) => node.FindInDescendants(name)!.GetComponent<Label>()!.Text;
        float Bar() => node.FindInDescendants("Fill")!.GetComponent<Image>()!.FillAmount;
        MissionWidgetView.ViewData? widget = null;
        _rig.Missions.TrySetWidgetData(ref widget, null);
        var shown = 0;
        widget!.ShowUpSlowCallback = () => shown++;
        // A one-shot request: the view clears it once handled, so the later re-renders do not run
        // the callback again.
        widget.TriggerAnimatorShowUpSlow = true;

        node.GetComponent<MissionWidgetView>()!.SetState(widget);
        // The state is only rendered when the host steps.
        _rig.Rig.Host.Step();

        Assert.Equal((" Attack 8 times", "38%", 0.375f), (Text("Objective"), Text("Percentage"), Bar()));
        Assert.Equal(1, shown);
        Assert.False(widget.TriggerAnimatorShowUpSlow);

        // Both callbacks may be null. The view still follows, because the animation changes the
        // record it was given.
        _rig.Missions.AddProgressAndAnimateWidget(widget, Attack, null, null);
        _rig.Step(0.6f);
        // 3 + 1 attacks of 8 is 50%.
        Assert.Equal(("50%", 0.5f), (Text("Percentage"), Bar()));
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Progress_below_the_objective_is_stored_and_the_flow_continues_at_once()
    {
        _rig.WithMissions(Mission(1, ObjType.attacks, 3, 10));
        var finished = 0;

        _rig.Missions.AddResultsAndShowPopupIfNeeded(Attack, () => finished++);

        // Mission 1 stays current with 1 of 3 attacks, and the callback has already run because no
        // popup stands in between.
        Assert.Equal((1, 1, 1), (_rig.Cache.MissionId, _rig.Cache.MissionProgress, finished));
        Assert.Equal(UiPrefabType.None, _rig.Popups.CurrentSubPopup);
    }

    [Fact]
    public void A_completed_mission_opens_its_congratulation_advances_the_chain_and_stays_unredeemed()
    {
        _rig.WithMissions(Mission(1, ObjType.attacks, 3, 300), Mission(2, ObjType.stars, 5, 500));
        // One attack short of the objective of 3.
        _rig.Cache.MissionProgress = 2;

        _rig.Missions.AddResultsAndShowPopupIfNeeded(Attack, null);
        _rig.Settle();

        Assert.Equal(UiPrefabType.MissionCongrats, _rig.Popups.CurrentSubPopup);
        Assert.Equal("Mission 1 completed", _rig.MissionCongrats.State.MainTitleSimpleUiTextData.Text);
        Assert.Equal((2, 0), (_rig.Cache.MissionId, _rig.Cache.MissionProgress));
        // The reward is listed as soon as the mission completes and stays there until it is
        // claimed.
        Assert.Equal([1], _rig.Cache.UnredeemedMissionRewards);
    }

    [Fact]
    public void A_reward_survives_a_dropped_congratulation_request_and_a_restart()
    {
        // Missions 1 and 2 each need a single attack, so two calls in a row complete both.
        _rig.WithMissions(Mission(1, ObjType.attacks, 1, 300), Mission(2, ObjType.attacks, 1, 500), Mission(3, ObjType.attacks, 9, 10));
        _rig.Missions.AddResultsAndShowPopupIfNeeded(Attack, null);
        _rig.Settle();
        // The congratulation of mission 1 still shows: the window service drops the second request.
        _rig.Missions.AddResultsAndShowPopupIfNeeded(Attack, null);
        _rig.Settle();
        // The popup still belongs to mission 1, yet mission 2 is recorded: the list does not
        // depend on the popup opening.
        Assert.Equal(1, _rig.MissionCongrats.Parameters!.MissionId);
        Assert.Equal([1, 2], _rig.Cache.UnredeemedMissionRewards);
        Assert.Equal(3, _rig.Cache.MissionId);

        // The next start offers both, in turn.
        using var restarted = new ProgressionWindowRig(_rig.Player);
        // The new rig shares the player, and with it the unredeemed list, but needs its own
        // mission rows to look the rewards up.
        restarted.WithMissions(Mission(1, ObjType.attacks, 1, 300), Mission(2, ObjType.attacks, 1, 500));
        Assert.True(restarted.Missions.CheckForUnredeemedMissionRewards());
        restarted.Settle();
        Assert.Equal(1, restarted.MissionCongrats.Parameters!.MissionId);
    }

    [Fact]
    public void A_congratulation_whose_window_cannot_be_made_loses_no_reward()
    {
        // Without templates the popup cannot be built, so opening it fails after the mission has
        // completed.
        using var rig = new ProgressionWindowRig(templates: false);
        rig.WithMissions(Mission(1, ObjType.attacks, 1, 300), Mission(2, ObjType.attacks, 9, 10));

        rig.Missions.AddResultsAndShowPopupIfNeeded(Attack, null);
        rig.Settle();

        Assert.False(rig.MissionCongrats.IsOpen());
        // Reward and chain position are kept regardless of the popup, so a later check can still
        // offer mission 1.
        Assert.Equal([1], rig.Cache.UnredeemedMissionRewards);
        Assert.Equal(2, rig.Cache.MissionId);
    }
}
