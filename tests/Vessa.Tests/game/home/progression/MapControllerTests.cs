/*
 * Exercises the arena map in its two modes: plain browsing, opened without parameters, and the
 * presentation of a new arena, opened with a level and an action to run when done. In the second
 * mode the claim event unlocks scrolling and closing, and the close event then runs the action,
 * which is what raises the stored arena level. Leaving by a background tap skips that action. The
 * tests read the window's state after Settle, and compare the cached level and the signals.
 */
using Kiln.Rendering;
using Vessa.Attack.Arenas;
using Vessa.Progression;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.Game.Progression;

[Collection(StaticNetState.Name)]
public sealed class MapControllerTests : IDisposable
{
    private readonly ProgressionWindowRig _rig = new();

    /// <summary>
    /// Five arenas, numbered from 0 by position: arena 2 needs 300 stars, arena 3 needs 600.
    /// </summary>
    public MapControllerTests() => _rig.WithArenas(0, 100, 300, 600, 1000);

    public void Dispose() => _rig.Dispose();

    private MapWindow.ViewData State => _rig.Map.State;

    /// <summary>The arena items without the two spacers.</summary>
    private List<MapItemView.ViewData> Arenas => State.MapDatas.Where(m => !m.Spacer).ToList();

    /// <summary>
    /// Opens the map to present newLevel. The done action belongs to this request and is lost if
    /// the request is dropped.
    /// </summary>
    private void OpenNewArena(int newLevel, Action? done = null)
    {
        _rig.Rig.Open(UiPrefabType.Map, new MapController.AnimationParameters { NewLevel = newLevel, OnAnimationDone = done });
        _rig.Settle();
    }

    private void Send(string eventName)
    {
        _rig.Send(UiPrefabType.Map, eventName);
        _rig.Settle();
    }

    [Fact]
    public void Browsing_from_the_first_arena_greys_the_others_with_their_stars_and_focuses_the_first()
    {
        _rig.Player.Currencies.Stars = 42;
        _rig.Rig.Open(UiPrefabType.Map);
        _rig.Settle();

        // Five arenas plus a spacer at each end.
        Assert.Equal(7, State.MapDatas.Count);
        Assert.True(State.MapDatas[0].Spacer && State.MapDatas[^1].Spacer);
        // FocusOn counts the leading spacer, so arena n has focus index n + 1: here arena 0 gives
        // 1.
        Assert.Equal(1, State.FocusOn);
        Assert.Equal([false, true, true, true, true], Arenas.Select(a => a.Locked));
        Assert.Equal([UiMaterial.Default, UiMaterial.GreyOut, UiMaterial.GreyOut, UiMaterial.GreyOut, UiMaterial.GreyOut], Arenas.Select(a => a.ArenaMaterial));
        Assert.Equal("1. Arena0", Arenas[0].ArenaName);
        Assert.True(Arenas[0].RequirementData.Disabled);
        // The requirement shows the arena's own threshold, 300, not the stars still missing from
        // the player's 42.
        Assert.Equal("Collect: <size=150%><sprite name=Star><size=100%>300", Arenas[2].RequirementData.Requirement);
        Assert.False(Arenas[2].RequirementData.Disabled);
        Assert.All(Arenas, a => Assert.False(a.ClaimEnabled || a.RaysOn || a.NewUnlockAnimation));
        Assert.Equal(("42", false, false, true), (State.StarData.Text, State.BlockScroll, State.CloseButtonData.Disabled, State.NewArenaTextData.Disabled));
        Assert.False(_rig.Map.PlayingLevelAnimation);

        // The locked arenas' views are greyed on screen.
        var views = _rig.Rig.WindowNode(UiPrefabType.Map)!.GetComponentsInChildren<MapItemView>();
        Assert.Contains(views, v => v.State is { Spacer: false, Locked: true } && v._image!.Material == UiMaterial.GreyOut);
        Assert.Contains(views, v => v.State is { Spacer: false, Locked: false } && v._image!.Material == UiMaterial.Default);

        Send(MapController.CloseEvent);
        Assert.False(_rig.Map.IsOpen());
        // Closing after browsing leaves the stored arena alone and sends no signal.
        Assert.Equal(0, _rig.Cache.Level);
        Assert.Empty(_rig.Signals);
    }

    [Fact]
    public void A_new_arena_blocks_scrolling_and_closing_until_its_one_claim_and_the_close_raises_the_level()
    {
        _rig.Cache.Level = 1;
        // The level changes only through this action, so the test can tell when the map runs it.
        OpenNewArena(2, () => _rig.Arenas.CompleteArena(2));

        Assert.True(_rig.Map.PlayingLevelAnimation);
        Assert.Equal(3, State.FocusOn);
        Assert.Equal([false, false, false, true, true], Arenas.Select(a => a.Locked));
        // Claim button, rays and unlock animation are on together for the new arena alone, though
        // arenas 0 and 1 are unlocked too.
        Assert.Equal([false, false, true, false, false], Arenas.Select(a => a.ClaimEnabled && a.RaysOn && a.NewUnlockAnimation));
        Assert.Equal((true, true, false), (State.BlockScroll, State.CloseButtonData.Disabled, State.NewArenaTextData.Disabled));
        Assert.True(_rig.Rig.WindowNode(UiPrefabType.Map)!.GetComponentInChildren<MapGroupView>()!.Settings.BlockScroll);
        // The back key does not close it.
        _rig.PressBack();
        Assert.True(_rig.Map.IsOpen());

        Send(MapController.ClaimEvent);

        // The claim switches off the button and the unlock animation, while the rays stay on for
        // the new arena.
        Assert.All(Arenas, a => Assert.False(a.ClaimEnabled || a.NewUnlockAnimation));
        Assert.True(Arenas[2].RaysOn);
        Assert.Equal((false, false, true), (State.BlockScroll, State.CloseButtonData.Disabled, State.NewArenaTextData.Disabled));
        Assert.True(State.ConfettiView.Animate);
        // The scene has to advance before live confetti particles can be counted.
        _rig.Rig.Host.Step(2);
        var paper = _rig.Rig.WindowNode(UiPrefabType.Map)!.GetComponentsInChildren<Kiln.Particles.ParticleSystem>();
        Assert.NotEmpty(paper);
        Assert.All(paper, p => Assert.True(p.IsPlaying && p.Particles.Length > 0));
        Assert.Equal(1, _rig.Cache.Level); // the map itself never moves the arena

        Send(MapController.CloseEvent);
        Assert.False(_rig.Map.IsOpen());
        Assert.Equal(2, _rig.Cache.Level);
        Assert.Equal(["arena"], _rig.Signals);
    }

    [Fact]
    public void A_level_raised_while_the_map_is_open_is_not_raised_again_by_its_close()
    {
        _rig.Cache.Level = 1;
        _rig.Player.Currencies.Stars = 400;
        // 400 stars pass the 300 of arena 2 but not the 600 of arena 3, so next is 2.
        Assert.True(_rig.Arenas.IsNewArenaUnlocked(out var next));
        OpenNewArena(next, () => _rig.Arenas.CompleteArena(next));
        // A full profile download lands meanwhile: its stars reach arena 2 already.
        var reply = new Vessa.Net.Transport.ProfileDataJson();
        reply.ProfileData.Currencies.Stars = 400;
        _rig.Rig.Container.TryResolve<Vessa.Configs.GameConfigService>(out var configs);
        // This raises the level from 1 to 2 while the map's own action, CompleteArena(2), is still
        // waiting to run.
        new VerifyLevelData(configs!).VerifyArenaLevel(_rig.Player, reply);
        Assert.Equal(2, _rig.Cache.Level);

        Send(MapController.ClaimEvent);
        // The waiting action runs now with the level already at 2. It names its target arena, and
        // completing it a second time must not count one further.
        Send(MapController.CloseEvent);

        Assert.Equal(2, _rig.Cache.Level); // not 3: arena 3 needs 600 stars
    }

    [Fact]
    public void A_background_tap_closes_a_new_arena_map_without_its_on_done_action_and_it_is_offered_again()
    {
        var done = 0;
        // Exactly the threshold of arena 1, which is enough to unlock it.
        _rig.Player.Currencies.Stars = 100;
        _rig.Rig.Open(UiPrefabType.Settings); // a popup below, so the dim background is up
        OpenNewArena(1, () => done++);
        _rig.Step(0.5f);

        _rig.TapBackground();
        _rig.Settle();

        Assert.False(_rig.Map.IsOpen());
        // The playing flag has to drop on this way out as well, although no claim was made.
        Assert.False(_rig.Map.PlayingLevelAnimation);
        Assert.Equal(0, done);
        Assert.Equal(0, _rig.Cache.Level);
        // The stored level is still 0, so the same arena counts as newly unlocked.
        Assert.True(_rig.Arenas.IsNewArenaUnlocked(out var again) && again == 1);
    }

    [Fact]
    public void A_second_new_arena_request_while_the_map_shows_is_dropped()
    {
        var done = new List<int>();
        OpenNewArena(1, () => done.Add(1));
        OpenNewArena(2, () => done.Add(2));

        // Focus 2 is arena 1 behind the leading spacer, so the first request still shows; arena 2
        // would give 3.
        Assert.Equal(2, State.FocusOn);
        Send(MapController.ClaimEvent);
        Send(MapController.CloseEvent);
        // The dropped request's action is not queued: only that of the first runs.
        Assert.Equal([1], done);
    }
}
