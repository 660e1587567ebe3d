/*
 * Checks the five-page home pager by driving a NavigationRig: scroll events are dispatched or
 * mouse drags and footer clicks simulated, frames are stepped until the snap settles, and then the
 * section index, content offset, living pages and journal are read. Positions are normalised, so
 * page i sits at i / 4 and its content at -540 * i. Separate classes cover a pager without width,
 * one not yet placed, and the SectionView that puts a page to sleep or wakes it. State reaches
 * pages over frames, so most checks follow a Step or Settle call.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Particles;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Navigation;
using Vessa.Tests.net;
using Vessa.Tests.Ui.Views;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.game.home;

/// <summary>
/// xUnit does not run test classes of one collection in parallel, so the classes that carry this
/// name take turns. SectionViewTests builds no NavigationRig and stays outside the collection.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class SectionPagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own rig and Dispose tears it down.
    /// </summary>
    private readonly NavigationRig _nav = new();

    public void Dispose() => _nav.Dispose();

    /// <summary>
    /// Builds the payload for Drag as well as PointerUp. The order matters because both arguments
    /// are floats: velocity first, then the normalised offset.
    /// </summary>
    private static SectionScrollView.PointerUpEventData Release(float velocity, float offset) => new(velocity, offset);

    /// <summary>
    /// From Home, 0.61 is 0.11 past the centre at 0.5 and gives 3, while 0.59 is 0.09 past it and
    /// stays at 2. Velocity has the opposite sign to the index: -131 moves on to 3 and 131 moves
    /// back to 1. At the ends a speed of 500 has no neighbour to go to, so 0 and 4 remain.
    /// </summary>
    [Theory]
    // From Home (c = 0.5): inside ±0.1 stays, beyond goes to the neighbour.
    [InlineData(2, 0f, 0.5f, 2)]
    [InlineData(2, 0f, 0.59f, 2)]
    [InlineData(2, 0f, 0.41f, 2)]
    [InlineData(2, 0f, 0.61f, 3)]
    [InlineData(2, 0f, 0.39f, 1)]
    // A flick beyond 130 goes to the neighbour whatever the offset; 130 itself is judged by the offset.
    [InlineData(2, -131f, 0.5f, 3)]
    [InlineData(2, 131f, 0.5f, 1)]
    [InlineData(2, -130f, 0.5f, 2)]
    [InlineData(2, 130f, 0.5f, 2)]
    [InlineData(2, 130f, 0.62f, 3)]
    // The edges hold.
    [InlineData(0, 500f, -0.1f, 0)]
    [InlineData(4, -500f, 1.1f, 4)]
    public void A_release_goes_to_the_neighbour_or_back_by_its_offset_and_speed(int from, float velocity, float offset, int expected)
    {
        _nav.GoTo(from);
        // The press comes before the release so that the PointerDown flag is seen to rise, and the
        // later check proves that the release cleared it.
        _nav.Dispatch(SectionScrollView.PointerDownStr);
        Assert.True(_nav.Pager.State.SectionScrollViewData.PointerDown);
        _nav.Dispatch(SectionScrollView.PointerUp, Release(velocity, offset));
        Assert.Equal(expected, _nav.State.PositionIndex);
        Assert.False(_nav.Pager.State.SectionScrollViewData.PointerDown);
        Assert.Equal(expected, _nav.Pager.State.SectionScrollViewData.CurrentPosition);
    }

    /// <summary>
    /// The offset times 4 gives the place in pages: 0.625 is 2.5, so Home and Chat get 0.5 each and
    /// the mask is 4 + 16 = 20. At 0.502 the place is 2.008, close enough to 2 to give Home alone,
    /// while 0.505 is 2.02 and splits 0.98 to 0.02. An offset of 1.3 counts as the last page.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, 0, 0, 1, 0, 0)]
    [InlineData(0.625f, 20, 0, 0, 0.5, 0.5, 0)]
    [InlineData(1f, 8, 0, 0, 0, 0, 1)]
    [InlineData(0f, 1, 1, 0, 0, 0, 0)]
    [InlineData(1.3f, 8, 0, 0, 0, 0, 1)]
    // Within 0.01 of a whole page counts as the whole page.
    [InlineData(0.502f, 4, 0, 0, 1, 0, 0)]
    [InlineData(0.505f, 20, 0, 0, 0.98, 0.02, 0)]
    public void A_drag_step_shares_the_page_between_the_two_sections_around_it(float offset, int mask, double shop, double armory, double home, double chat, double leaderboard)
    {
        var fired = new List<SectionScrollState>();
        _nav.Rig.Bus.Subscribe<SectionScrollState>(fired.Add);
        // This first drag puts the pager at 0.3, at least 0.2 away from each tested offset.
        // Without it a case equal to the current position could be dropped as too small a step and
        // publish nothing.
        _nav.Dispatch(SectionScrollView.Drag, Release(0f, 0.3f));
        _nav.Dispatch(SectionScrollView.Drag, Release(0f, offset));

        var state = _nav.State.ScrollState;
        // The raw offset is kept, even beyond the range: at 1.3 the position reads 1.3 although
        // the shares are those of the last page.
        Assert.Equal(offset, _nav.State.Position);
        // The shares come from float arithmetic, so they are rounded to six places before the
        // exact comparison with the doubles of the table.
        Assert.Equal((shop, armory, home, chat, leaderboard), (Math.Round(state.Shop, 6), Math.Round(state.Armory, 6), Math.Round(state.Home, 6), Math.Round(state.Chat, 6), Math.Round(state.Leaderboard, 6)));
        Assert.Equal(mask, _nav.Pager.State.SectionViewData.Active);
        Assert.Equal(state, fired[^1]);
        // The pages follow the mask in the same frame.
        _nav.Rig.Host.Step();
        Assert.Equal(PagerSectionsAlive(mask), _nav.AlivePages());
    }

    [Fact]
    public void A_drag_step_of_a_ten_thousandth_or_less_is_dropped()
    {
        var fired = 0;
        _nav.Rig.Bus.Subscribe<SectionScrollState>(_ => fired++);
        _nav.Dispatch(SectionScrollView.Drag, Release(0f, 0.6f));
        // This step is about 0.000024, below the limit of 0.0001, so no event is published. The
        // position is stored all the same, as the check on 0.600024 shows.
        _nav.Dispatch(SectionScrollView.Drag, Release(0f, 0.600024f));
        Assert.Equal(1, fired);
        Assert.Equal(0.600024f, _nav.State.Position);
        // Measured from the stored 0.600024, this step is about 0.00038 and passes the limit, so a
        // second event follows.
        _nav.Dispatch(SectionScrollView.Drag, Release(0f, 0.6004f));
        Assert.Equal(2, fired);
    }

    /// <summary>
    /// Turns a mask into page indexes in page order, the form AlivePages returns. Mask 20 gives 2
    /// and 3. The bits do not follow the page order: Chat at index 3 has 16 and Leaderboard at
    /// index 4 has 8.
    /// </summary>
    private static int[] PagerSectionsAlive(int mask) => Enumerable.Range(0, 5).Where(i => (PagerSections.MaskAt(i) & mask) != 0).ToArray();

    [Fact]
    public void A_swipe_with_the_mouse_moves_one_section_and_the_snap_lands_on_it()
    {
        _nav.GoTo(2);
        Assert.Equal(-2 * 540f, _nav.ContentX, 0.01f);
        // Dragging to the left pulls in the page on the right, so the index rises from 2 to 3 and
        // the normalised position ends at 3 / 4 = 0.75.
        _nav.Rig.Host.DragFrom(_nav.ScreenCentre, new Vector2(-300f, 0f), frames: 10);
        _nav.Settle();

        Assert.Equal(3, _nav.State.PositionIndex);
        Assert.Equal(-3 * 540f, _nav.ContentX, 0.01f);
        Assert.Equal(0.75f, _nav.State.Position, 0.001f);
        Assert.Equal([3], _nav.AlivePages());
        Assert.Contains("done", _nav.Journal);
        Assert.Equal(UiPrefabType.Chat, _nav.Rig.PrefabData.CurrentActiveSection);
    }

    /// <summary>
    /// Either condition alone must stop the swipe, so each row sets one and leaves the other clear.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_swipe_while_the_lock_is_held_or_the_tutorial_blocks_does_not_move(bool locked, bool blocked)
    {
        _nav.GoTo(2);
        _nav.Rig.Mutex.Locked = locked;
        _nav.Rig.Tutorial.InputBlocked = blocked;
        // One frame passes before the drag so that the block can reach the scroll view; it must be
        // in force when the pointer goes down.
        _nav.Rig.Host.Step();
        _nav.Rig.Host.DragFrom(_nav.ScreenCentre, new Vector2(-300f, 0f), frames: 10);
        _nav.Settle();

        Assert.Equal(2, _nav.State.PositionIndex);
        Assert.Equal(-2 * 540f, _nav.ContentX, 0.01f);
        Assert.False(_nav.Scroll.Enabled);

        // Released again, the pager takes the next swipe.
        _nav.Rig.Mutex.Locked = false;
        _nav.Rig.Tutorial.InputBlocked = false;
        _nav.Rig.Host.Step();
        _nav.Rig.Host.DragFrom(_nav.ScreenCentre, new Vector2(300f, 0f), frames: 10);
        _nav.Settle();
        Assert.Equal(1, _nav.State.PositionIndex);
    }

    /// <summary>
    /// An index of -1 means that no section has been placed yet. The placement that ends this state
    /// must get through even while input is blocked, otherwise the pager would have no section at
    /// all; later changes are refused until the block ends.
    /// </summary>
    [Fact]
    public void A_blocking_step_still_lets_the_first_placement_arrive_and_end_its_jump()
    {
        _nav.Rig.Tutorial.InputBlocked = true;
        _nav.State.PositionIndex = -1;
        _nav.Rig.Host.Step(2);
        _nav.Settle();
        // Clearing the journal here makes the later comparison cover the first placement alone,
        // which must report exactly one "done".
        _nav.Journal.Clear();

        _nav.Rig.Ui.GoToSection(2, SectionChangeType.Click, UiPrefabType.LogIn);
        Assert.Equal(2, _nav.State.PositionIndex);
        _nav.Rig.Host.Step();
        Assert.Equal([0, 1, 2, 3, 4], _nav.AlivePages());
        _nav.Settle();
        Assert.Equal(["done"], _nav.Journal);
        Assert.Equal([2], _nav.AlivePages());
        Assert.False(_nav.Scroll.Enabled);

        // Once placed, the blocking step holds the pager.
        _nav.Rig.Ui.GoToSection(4, SectionChangeType.Click, UiPrefabType.Footer);
        Assert.Equal(2, _nav.State.PositionIndex);
    }

    [Fact]
    public void A_lock_taken_mid_drag_releases_the_gesture_and_the_pager_snaps_back()
    {
        _nav.GoTo(2);
        // With release false the pointer stays down after the six frames, so the block arrives in
        // the middle of the gesture.
        _nav.Rig.Host.DragFrom(_nav.ScreenCentre, new Vector2(-200f, 0f), frames: 6, release: false);
        Assert.True(_nav.Pager.State.SectionScrollViewData.PointerDown);
        _nav.Rig.Tutorial.InputBlocked = true;
        _nav.Rig.Host.Step();
        // The flag must fall before the mouse button is let go: the block itself ends the gesture,
        // and the pager then returns to page 2 instead of moving on.
        Assert.False(_nav.Pager.State.SectionScrollViewData.PointerDown);
        _nav.Rig.Host.Input.Release();
        _nav.Settle();
        Assert.Equal(2, _nav.State.PositionIndex);
        Assert.Equal(-2 * 540f, _nav.ContentX, 0.01f);
    }

    /// <summary>
    /// The jump from 0 to 4 passes over three pages, and the pages stay alive during it whatever
    /// the offset. Once "done" is journalled the set shrinks to page 4, whose mask is 8.
    /// </summary>
    [Fact]
    public void A_footer_jump_from_Shop_to_Leaderboard_keeps_every_page_alive_until_the_scroll_is_done()
    {
        _nav.GoTo(0);
        Assert.Equal([0], _nav.AlivePages());
        _nav.Rig.Host.Click(_nav.FooterButton(4));
        _nav.Rig.Host.Step();
        Assert.Equal(4, _nav.State.PositionIndex);
        Assert.True(_nav.Scroll.Animation!.IsPlaying);
        Assert.Equal([0, 1, 2, 3, 4], _nav.AlivePages());

        _nav.Settle();
        Assert.Equal(["footer:4", "done"], _nav.Journal);
        Assert.Equal([4], _nav.AlivePages());
        Assert.Equal(8, _nav.Pager.State.SectionViewData.Active);
        Assert.Equal(-4 * 540f, _nav.ContentX, 0.01f);
    }

    [Fact]
    public void A_move_of_one_section_keeps_only_the_pages_in_view_alive()
    {
        _nav.GoTo(2);
        _nav.Rig.Host.Click(_nav.FooterButton(3));
        // Three frames in, the snap is still between pages 2 and 3, so these two are alive; unlike
        // a long jump, a move to the neighbour does not wake the rest.
        _nav.Rig.Host.Step(3);
        Assert.Equal([2, 3], _nav.AlivePages());
        _nav.Settle();
        Assert.Equal([3], _nav.AlivePages());
    }

    [Fact]
    public void A_sleeping_page_still_clips_what_reaches_past_it_so_the_shop_on_screen_is_drawn_and_tapped_itself()
    {
        // Home's strip of cards is clipped to the page; its far card lies two pages to the left, over the shop.
        var home = _nav.Pages[PagerSections.HomeIndex].Node;
        var far = new Image { Color = Kiln.Mathematics.Color.White, RaycastTarget = true };
        var strip = new Node("Strip") { Placement.Fill(), new RectMask() };
        // The card starts 1080 - 100 = 980 units left of Home's edge. With the pager on the shop,
        // Home lies 1080 units to the right, so the card covers x from 100 to 300 on the shop
        // page, where it would take taps if it were not clipped.
        strip.Add(new Node("FarCard") { Placement.FromTopLeft(-2 * 540f + 100f, 300f, 200f, 200f), far });
        home.GetChild(0).Add(strip);
        _nav.GoTo(0);
        Assert.Equal([0], _nav.AlivePages());

        var events = _nav.Rig.Host.Events;
        Assert.True(events.Raycast(Kiln.Testing.HeadlessHost.ScreenCenterOf(far.Node), out var top));
        Assert.NotSame(far, top.Graphic);
        Assert.True(top.Graphic!.Node.IsChildOf(_nav.Pages[0].Node));
        // The card is still in the list of drawn graphics, so its absence from the screen must
        // come from the clip: one exists and leaves out the card's centre.
        var drawn = _nav.Rig.Host.Engine.Ui.DrawnGraphics.Single(d => ReferenceEquals(d.Graphic, far));
        Assert.True(drawn.HasClip);
        Assert.False(drawn.ClipContains(Kiln.Testing.HeadlessHost.ScreenCenterOf(far.Node)));
    }

    [Fact]
    public void The_snap_eases_in_and_arrives_within_one_unit_exactly_on_the_page()
    {
        var animation = new Node("A").AddComponent<SectionAnimation>();
        var area = new Node("Area").AddComponent<Kiln.Controls.ScrollRect>();
        var content = new Node("Content");
        area.Content = content.Transform;
        animation.Target = area;
        animation.Tweens.StartValue = 0f;
        animation.Tweens.EndValue = -540f;
        var done = 0;
        animation.OnTweenDone = () => done++;
        animation.Play();
        var steps = 0;
        var last = 0f;
        // The limit of 100 steps keeps a snap that never ends from hanging the test. The content
        // may only move left on the way, and the run must take 10 to 40 steps of a sixtieth of a
        // second.
        while (animation.IsPlaying && steps < 100)
        {
            animation.Step(1f / 60f);
            Assert.True(content.Transform.AnchoredPosition.X <= last);
            last = content.Transform.AnchoredPosition.X;
            steps++;
        }
        Assert.Equal(1, done);
        Assert.Equal(-540f, content.Transform.AnchoredPosition.X);
        Assert.InRange(steps, 10, 40);

        // A stop for a new drag reports nothing.
        animation.Play();
        animation.Step(1f / 60f);
        // Stopping with false must not call OnTweenDone, so the count stays at the 1 from the
        // completed run.
        animation.Stop(false);
        Assert.Equal(1, done);
    }
}

/// <summary>A snap asked before the pager has a width waits for one, retrying every frame.</summary>
[Collection(StaticNetState.Name)]
public sealed class SectionPagerLayoutTests : IDisposable
{
    private Node? _holder;
    private readonly NavigationRig _nav;

    /// <summary>
    /// The factory keeps the node it makes so that the test can widen it later. Its horizontal
    /// anchors are both 0 and its size is zero, which gives full height but no width.
    /// </summary>
    public SectionPagerLayoutTests() => _nav = new NavigationRig(() => _holder = new Node("Holder") { new Placement(new Vector2(0f, 0f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero, Vector2.Zero) });

    public void Dispose() => _nav.Dispose();

    [Fact]
    public void A_snap_without_width_fails_every_frame_until_the_content_can_be_laid_out()
    {
        var failures = 0;
        _nav.Window.EventDispatcher.Subscribe(SectionScrollView.EventSectionScrollFailed, () => failures++);
        _nav.Rig.Ui.GoToSection(3, SectionChangeType.Other, UiPrefabType.None);
        _nav.Rig.Host.Step(6);
        // Six frames give about one failure each; the range leaves room for one frame without a
        // failure.
        Assert.InRange(failures, 5, 6);
        Assert.False(_nav.Scroll.Animation!.IsPlaying);

        // Moving the right anchor to 1 stretches the holder over its parent. No new request is
        // made: the pending snap to section 3 must succeed by its own retry.
        _holder!.Transform.AnchorMax = Vector2.One;
        _nav.Rig.Host.Step(2);
        var before = failures;
        _nav.Settle();
        Assert.Equal(before, failures);
        Assert.Equal(-3 * 540f, _nav.ContentX, 0.01f);
    }
}

/// <summary>A pager no one has placed yet.</summary>
[Collection(StaticNetState.Name)]
public sealed class SectionPagerFirstPlacementTests : IDisposable
{
    private readonly NavigationRig _nav = new(startIndex: -1);

    public void Dispose() => _nav.Dispose();

    [Fact]
    public void Before_any_section_change_the_pager_shows_Home_alone_and_the_footer_selects_nothing()
    {
        _nav.Rig.Host.Step(3);
        Assert.Equal(-2 * 540f, _nav.ContentX, 0.01f);
        Assert.Equal([2], _nav.AlivePages());
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(_nav.FooterButton(i).GetComponent<FooterView>()!.State.Selected));

        // The pager already shows Home, yet this request is a real first placement: the content
        // stays at -1080, and what changes is that footer button 2 becomes selected.
        _nav.Rig.Ui.GoToSection(2, SectionChangeType.Click, UiPrefabType.LogIn);
        _nav.Rig.Host.Step();
        _nav.Settle();
        Assert.Equal(-2 * 540f, _nav.ContentX, 0.01f);
        Assert.Equal([2], _nav.AlivePages());
        Assert.True(_nav.FooterButton(2).GetComponent<FooterView>()!.State.Selected);
    }
}

/// <summary>What a section page switches when it comes into view or leaves it.</summary>
public sealed class SectionViewTests
{
    /// <summary>
    /// Render is empty because the test reads nothing but SkipUpdate, the flag by which a section
    /// stops a view's per-frame work.
    /// </summary>
    private sealed class Probe : UIView<int>
    {
        public override void Render() { }
    }

    private sealed class WindowProbe : qmx.core.ui.BaseWindowSimple, IEnableUpdate
    {
        /// <summary>
        /// Records the calls in order, so the test can tell a switch that never came from one that
        /// came twice.
        /// </summary>
        public List<bool> Calls { get; } = [];

        public void EnableUpdate(bool state) => Calls.Add(state);
    }

    [Fact]
    public void The_first_switch_leaves_per_frame_work_alone_and_later_ones_turn_it_off_and_on()
    {
        var scene = new ViewScene();
        var animator = new Animator();
        var canvas = new Canvas();
        var particles = new ParticleSystem();
        var mask = new RectMask();
        var probe = new Probe();
        var window = new WindowProbe();
        // Position 4 goes with mask 16, which is 1 << 4: a CurrentPos of 16 wakes this page and 8
        // puts it to sleep.
        var view = new SectionView { _position = 4 };
        var page = new Node("SectionChat")
        {
            Placement.Fill(),
            view,
            new Node("Chat") { Placement.Fill(), window, animator, canvas, particles, new Node("Mask") { Placement.Fill(), mask, probe } },
        };
        scene.Host.Scene.Add(page);
        // The particles must be playing before set-up, so that the pause found afterwards can be
        // put down to the section.
        particles.Play();
        view.SetUp(null);

        // Set-up puts the page to sleep, but not its per-frame work.
        Assert.False(view.IsSectionActive);
        Assert.Equal((false, false, false), (animator.Enabled, canvas.Enabled, mask.Enabled));
        Assert.True(particles.IsPaused);
        Assert.False(probe.SkipUpdate);
        Assert.Empty(window.Calls);

        view.SetState(new SectionView.ViewData { CurrentPos = 16, IsSet = true });
        scene.Host.Step();
        Assert.True(view.IsSectionActive);
        Assert.Equal((true, true, true, false), (animator.Enabled, canvas.Enabled, mask.Enabled, particles.IsPaused));
        Assert.False(probe.SkipUpdate);
        Assert.Equal([true], window.Calls);

        view.SetState(new SectionView.ViewData { CurrentPos = 8, IsSet = true });
        scene.Host.Step();
        Assert.Equal((false, false, false, true), (animator.Enabled, canvas.Enabled, mask.Enabled, particles.IsPaused));
        Assert.True(probe.SkipUpdate);
        // The section view does not skip its own updates while the page sleeps, and the next state
        // can still wake the page.
        Assert.False(view.SkipUpdate);
        Assert.Equal([true, false], window.Calls);

        // A long jump keeps every page alive whatever the mask.
        view.SetState(new SectionView.ViewData { CurrentPos = 8, GoingToSection = true, IsSet = true });
        scene.Host.Step();
        Assert.True(view.IsSectionActive);
        Assert.False(probe.SkipUpdate);
    }
}
