/*
 * Tests how the friend strip moves its content so that a chosen card sits in the middle. The
 * constructor builds a strip by hand from bare nodes, wires the view's fields, gives it four empty
 * cards and steps one frame. Tests then fire a focus signal or call the scroll controller's
 * delegate as a drag would, step frames, and compare the content's position with the reported
 * cards and signals. No real cards exist, so positions follow from the index alone.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.ui;
using Vessa.App;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.Tests.game.home.screen;

/// <summary>The scroll-rect friend strip: centring by signal (snapped or tweened), after a drag, and its padding.</summary>
public sealed class HomeFriendScrollViewTests
{
    /// <summary>
    /// Distance from one card to the next: card n is centred at -620 × n, so the last of the four
    /// sits at -1860.
    /// </summary>
    private const float Width = 620f;

    private sealed class Window : IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();
    }

    /// <summary>
    /// A frame is 0.05 seconds, so the strip's move of a tenth of a second takes two steps.
    /// </summary>
    private readonly HeadlessHost _host = new(0.05f);
    private readonly SignalBus _bus = new();
    private readonly Window _window = new();
    private readonly HomeFriendScrollView _view;
    private readonly RectTransform _content;
    private readonly HorizontalLayoutGroup _layout;
    private readonly ScrollViewController _controller;
    private readonly List<int> _focused = [];
    private readonly List<string> _signals = [];

    public HomeFriendScrollViewTests()
    {
        // Declared before the subscriptions here and before the view is given the bus.
        SignalDeclarations.DeclareAll(_bus);
        _bus.Subscribe<HomeFriendStartedScrolling>(_ => _signals.Add("started"));
        _bus.Subscribe<HomeFriendEndedScrolling>(_ => _signals.Add("ended"));
        _window.EventDispatcher.Subscribe<int>(HomeFriendScrollView.EventHomeFriendFocusUpdated, _focused.Add);

        var strip = _host.CreateNode("Strip");
        strip.Transform.SizeDelta = new Vector2(700f, 400f);
        var content = new Node("Content");
        strip.Add(content);
        _content = content.Transform;
        _layout = content.AddComponent<HorizontalLayoutGroup>();
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Content = _content;
        // No cards are laid out here: bounds would pull the content back.
        scroll.MovementType = MovementType.Unrestricted;
        _controller = strip.AddComponent<ScrollViewController>();
        _controller.Inject(new ShellStandIns(), new InteractionMutex(_host.CreateNode("Async").AddComponent<AsyncProcessor>()));
        _controller.Configure(scroll, strip.Transform);
        _view = strip.AddComponent<HomeFriendScrollView>();
        // The view's parts are assigned before SetUp and SetState, which work with them.
        _view._contentRectTransform = _content;
        _view._contentLayout = _layout;
        _view._scrollRectTransform = strip.Transform;
        _view._scrollRect = scroll;
        _view._scrollViewController = _controller;
        _view._signal = _bus;
        _view.SetUp(_window);
        _view.SetState(new HomeFriendScrollView.ViewData { EntryData = [new(), new(), new(), new()] });
        // Runs the first late frame, which sets the padding, so each test starts from a strip that
        // is ready.
        _host.Step();
    }

    private float X => _content.AnchoredPosition.X;

    [Fact]
    public void The_first_late_frame_pads_both_sides_so_an_end_card_can_come_to_the_middle()
    {
        // The strip is 700 wide, so 50 on each side leaves 600 between the pads.
        Assert.Equal((50f, 50f), (_layout.Padding.Left, _layout.Padding.Right));
    }

    [Theory]
    [InlineData(2, true, 0f)]    // asked to snap
    [InlineData(0, false, -8f)]  // already within 10 units
    public void An_instant_or_short_move_snaps_at_once_and_reports_the_card(int index, bool overrideSnap, float startX)
    {
        // Index 2 is 1240 units away and snaps because it is told to; index 0 is 8 away and snaps
        // by itself. The height of 5 shows that a snap also resets Y to 0.
        _content.AnchoredPosition = new Vector2(startX, 5f);
        _bus.Fire(new HomeFriendFocusSignal { Index = index, OverrideSnap = overrideSnap });

        Assert.Equal(new Vector2(-Width * index, 0f), _content.AnchoredPosition);
        Assert.Equal([index], _focused);
        // A move by signal reports its end but no start; "started" belongs to a drag.
        Assert.Equal(["ended"], _signals);
        Assert.False(_view.IsTweening);
    }

    [Fact]
    public void A_longer_move_eases_over_a_tenth_of_a_second_and_reports_the_card_at_its_end()
    {
        _bus.Fire(new HomeFriendFocusSignal { Index = 1 });
        // Firing the signal only starts the move; the position changes with the next frame.
        Assert.Equal(0f, X);
        Assert.Empty(_focused);

        _host.Step();
        // Half the time, past half the way: the move slows toward its end.
        Assert.InRange(X, -Width, -Width / 2f - 1f);
        Assert.Empty(_focused);

        _host.Step();
        Assert.Equal(-Width, X);
        Assert.Equal([1], _focused);
        Assert.Equal(["ended"], _signals);
    }

    [Fact]
    public void A_drag_stops_the_move_and_the_settled_strip_centres_on_the_nearest_card()
    {
        _bus.Fire(new HomeFriendFocusSignal { Index = 3 });
        // True means a drag has begun. It has to cancel the move to card 3, so that the two do not
        // pull the content at once.
        _controller.ScrollDelegate!(true);
        Assert.False(_view.IsTweening);
        Assert.True(_view.IsScrolling);
        Assert.Equal(["started"], _signals);

        // -1000 / -620 is about 1.6, so card 2 at -1240 is nearest.
        _content.AnchoredPosition = new Vector2(-1000f, 0f);
        _controller.ScrollDelegate!(false);
        _host.Step(2);
        Assert.Equal(-2 * Width, X);
        // Card 3 is missing here: the cancelled move must not report its target.
        Assert.Equal([2], _focused);
        Assert.False(_view.IsScrolling);

        // Dragged past the last card: the last one.
        _content.AnchoredPosition = new Vector2(-5000f, 0f);
        _controller.ScrollDelegate!(false);
        _host.Step(2);
        Assert.Equal([2, 3], _focused);
    }

    [Fact]
    public void The_panel_hides_the_arrows_its_record_disables()
    {
        // Needs just the two arrow nodes and the window; the strip built in the constructor plays
        // no part.
        var panel = _host.CreateNode("Panel").AddComponent<HomeFriendPanel>();
        panel._nextVictimGo = new Node("Next");
        panel._previousVictimGo = new Node("Previous");
        panel.Node.Add(panel._nextVictimGo);
        panel.Node.Add(panel._previousVictimGo);
        panel.SetUp(_window);

        panel.SetState(new HomeFriendPanel.ViewData { DisableNextButton = true });
        Assert.Equal((false, true), (panel._nextVictimGo.ActiveSelf, panel._previousVictimGo.ActiveSelf));
        // This record leaves DisableNextButton at false, so the arrow hidden before must come
        // back.
        panel.SetState(new HomeFriendPanel.ViewData { DisablePrevButton = true });
        Assert.Equal((true, false), (panel._nextVictimGo.ActiveSelf, panel._previousVictimGo.ActiveSelf));
    }
}
