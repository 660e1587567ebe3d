/*
 * Runs the village's views in a headless scene and checks what they draw and send. A test builds
 * nodes, wires the view's fields by hand, calls SetUp where events matter, then passes a record to
 * SetState and steps the host so that the view renders. Clicks go through the host and are read
 * back from the events recorded on the window. The build animation tests use a small rig with a
 * fake animation part that lasts a fixed number of frames, so the end of an animation can be
 * counted exactly.
 */
using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.SlotMachine;
using Vessa.Tests.Ui.Views;
using Vessa.UI;
using Vessa.Village;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Home.Dormant;

/// <summary>The village's views in a headless scene, clicked through the real hit test.</summary>
[Collection(Vessa.Tests.Game.Data.ProfileClockCollection.Name)]
public sealed class VillageViewsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no nodes or windows carry
    /// over between them.
    /// </summary>
    private readonly ViewScene _scene = new();

    /// <summary>
    /// Puts the view on a child node of 540 by 960. The component is attached before its fields are
    /// wired, so callers fill them in afterwards and before the first SetState.
    /// </summary>
    private T View<T>(Node root, T view, string name = "View") where T : UIView
    {
        var node = ViewScene.Child(root, name, 0, 0, 540, 960);
        node.AddComponent(view);
        return view;
    }

    [Fact]
    public void The_build_button_sends_build_draws_over_its_neighbours_when_highlighted_and_ignores_a_new_sort_order_alone()
    {
        var (root, window) = _scene.Window();
        var canvas = ViewScene.Child(root, "Build", 0, 0, 540, 960).With(new Canvas());
        var view = canvas.Node.With(new BuildButtonView { _canvas = canvas, _button = ViewScene.Button(canvas.Node) });
        var events = window.Record();
        view.SetUp(window);

        view.SetState(new BuildButtonView.ViewData(false, highlight: true, customSort: true, customSortOrder: 3));
        _scene.Host.Step();
        Assert.Equal((true, 3), (canvas.OverrideSorting, canvas.SortingOrder));
        // Only the sort order differs from the record before, and equality leaves that out. The
        // view therefore sees no change and the canvas stays at 3, not 9.
        view.SetState(new BuildButtonView.ViewData(false, highlight: true, customSort: true, customSortOrder: 9));
        _scene.Host.Step();
        Assert.Equal(3, canvas.SortingOrder);

        // The canvas lost its highlight elsewhere: the same record puts it back.
        canvas.OverrideSorting = false;
        // Equal to the current record, yet it must have an effect: the view also has to look at
        // the canvas, not just compare records.
        view.SetState(new BuildButtonView.ViewData(false, highlight: true, customSort: true, customSortOrder: 3));
        _scene.Host.Step();
        Assert.True(canvas.OverrideSorting);

        // Without custom sorting the 7 is ignored and the canvas goes back to DefaultSortingOrder.
        view.SetState(new BuildButtonView.ViewData(false, highlight: false, customSort: false, customSortOrder: 7));
        _scene.Host.Step();
        Assert.Equal((false, BuildButtonView.DefaultSortingOrder), (canvas.OverrideSorting, canvas.SortingOrder));

        _scene.Host.Click(view._button!.Node);
        var sent = Assert.Single(events);
        Assert.Equal(BuildButtonView.BuildEvent, sent.EventSubtype);
        // The view's last record had sort order 7, but this one with 0 matches it because the
        // order does not count in equality.
        Assert.Equal(new BuildButtonView.ViewData(false, false, false, 0), sent.Data);
    }

    [Theory]
    [InlineData(UpgradeView.UpgradeState.CanUpgrade, "Buy")]
    [InlineData(UpgradeView.UpgradeState.MaxLevel, "Completed")]
    [InlineData(UpgradeView.UpgradeState.Damaged, "Fix")]
    [InlineData(UpgradeView.UpgradeState.AdsDamaged, "RewardedFix")]
    public void An_upgrade_row_shows_the_one_container_of_its_state_with_the_cost(UpgradeView.UpgradeState state, string shown)
    {
        var (root, window) = _scene.Window();
        var view = View(root, new UpgradeView());
        // The names given here are what the final check compares with the expected one, so they
        // must match the InlineData strings.
        Node Part(string name) => ViewScene.Child(view.Node, name);
        view._buy = Part("Buy");
        view._completed = Part("Completed");
        view._fix = Part("Fix");
        view._rewardedFix = Part("RewardedFix");
        view._buyPrice = view._buy.With(new Label());
        view._fixPrice = view._fix.With(new Label());
        view._rewardedFixPrice = view._rewardedFix.With(new Label());
        view.SetUp(window);

        view.SetState(new UpgradeView.ViewData { Id = 2, Cost = "1,200", ButtonType = state });
        _scene.Host.Step();
        var containers = new[] { view._buy, view._completed, view._fix, view._rewardedFix };
        // Collecting the active containers, instead of testing the expected one alone, also
        // catches a second container left visible.
        Assert.Equal([shown], containers.Where(c => c.ActiveSelf).Select(c => c.Name));
        // The cost goes to all three labels, including those in hidden containers, whatever the
        // state is.
        Assert.All(new[] { view._buyPrice, view._fixPrice, view._rewardedFixPrice }, l => Assert.Equal("1,200", l.Text));
    }

    [Fact]
    public void An_upgrade_rows_three_buttons_send_buy_fix_and_rewarded_fix_with_the_record()
    {
        var (root, window) = _scene.Window();
        var view = View(root, new UpgradeView());
        // The buttons get different positions, 100, 300 and 500, because clicks are resolved by
        // hit test and overlapping buttons could take each other's clicks.
        view._buyButton = ViewScene.Button(view.Node, "Buy", 20, 100);
        view._fixButton = ViewScene.Button(view.Node, "Fix", 20, 300);
        view._rewardedFixButton = ViewScene.Button(view.Node, "RewardedFix", 20, 500);
        var events = window.Record();
        view.SetUp(window);
        var record = new UpgradeView.ViewData { Id = 4, Cost = "90", ButtonType = UpgradeView.UpgradeState.Damaged };
        view.SetState(record);

        // No containers are wired in this test, so all three buttons stay clickable although the
        // record says Damaged. What is sent depends on the button, not on the state.
        foreach (var button in new[] { view._buyButton, view._fixButton, view._rewardedFixButton }) _scene.Host.Click(button.Node);
        Assert.Equal([UpgradeView.BuyUpgradeEvent, UpgradeView.BuyFixEvent, UpgradeView.RewardedFixEvent], events.Select(e => e.EventSubtype));
        Assert.All(events, e => Assert.Equal(record, e.Data));
    }

    [Fact]
    public void Finishing_the_village_sends_a_click_with_the_current_record_and_shows_the_price_in_grouped_digits()
    {
        var (root, window) = _scene.Window();
        var view = View(root, new VillageMassAction());
        view._finishNowButton = ViewScene.Button(view.Node);
        view._currencyText = ViewScene.Child(view.Node, "Price").With(new Label());
        view._buttonText = ViewScene.Child(view.Node, "Title").With(new Label());
        var events = window.Record();
        view.SetUp(window);
        var first = new VillageMassAction.ViewData { Cost = new PlayerCurrency { Count = 12_500 }, ButtonTitle = "Finish now" };
        view.SetState(first);
        var second = first with { Cost = new PlayerCurrency { Count = 999 } };
        // Both records are set before a frame is stepped. Only the later one may appear on the
        // labels and travel with the click, which shows that no stale record is kept.
        view.SetState(second);
        _scene.Host.Step();
        Assert.Equal(("999", "Finish now"), (view._currencyText.Text, view._buttonText.Text));

        _scene.Host.Click(view._finishNowButton.Node);
        var sent = Assert.Single(events);
        // This view sends a plain CLICK with no subtype, unlike the build button and the upgrade
        // row, which are told apart by their subtype.
        Assert.Equal((UIEvents.CLICK, (string?)null, (object)second), (sent.EventType, sent.EventSubtype, sent.Data!));
        view.SetState(first);
        _scene.Host.Step();
        Assert.Equal("12,500", view._currencyText.Text);
    }

    /// <summary>
    /// An animation of three frames. FramesLeft is -1 until Play is called, counts down from 3 on
    /// updates and rests at 0, so a test can tell "not started" from "finished".
    /// </summary>
    private sealed class Part : IAnimationHostObject
    {
        public int FramesLeft = -1;

        public override void Play() => FramesLeft = 3;

        /// <summary>
        /// Answers whether the part has finished and releases nothing. The -1 of a part that was
        /// not played does not count as finished.
        /// </summary>
        public override bool Dispose() => FramesLeft == 0;

        protected override void OnUpdate()
        {
            if (FramesLeft > 0) FramesLeft--;
        }
    }

    /// <summary>
    /// Keeps a list instead of a flag, so a report made twice or for the wrong unit can be seen.
    /// </summary>
    private sealed class Finished : IBuildAnimationFinished
    {
        public List<int> Units { get; } = [];

        public void AnimationFinished(int unitIndex) => Units.Add(unitIndex);
    }

    /// <summary>
    /// Puts the part, the host, the scaler and the build on one node, so switching that node off
    /// stops them together. The listener is handed back for the test to place in its request.
    /// </summary>
    private (UnitBuild Build, Part Part, Finished Listener) UnitBuildRig()
    {
        var (root, _) = _scene.Window();
        var node = ViewScene.Child(root, "UnitBuild");
        var part = node.With(new Part());
        var host = node.With(new AnimationHost { AnimationHostObjects = [part] });
        var build = node.With(new UnitBuild { _scaler = node.With(new ScaleToAspect { ScaleOnStart = false }), _animationHost = host });
        return (build, part, new Finished());
    }

    [Fact]
    public void A_build_animation_is_placed_played_and_reported_once_when_it_ends_and_a_request_for_no_unit_changes_nothing()
    {
        var (build, part, listener) = UnitBuildRig();
        // Index -1 means no unit. Five frames would be more than the animation needs, so the
        // unchanged -1 in FramesLeft proves that Play was not called.
        build.StartAnimation(new BuildAnimationRequest { UnitIndex = -1, Listener = listener, Size = new Vector2(50, 50) });
        _scene.Host.Step(5);
        Assert.Equal((-1, -1, true), (build.Id, part.FramesLeft, build.Node.ActiveSelf));

        build.StartAnimation(new BuildAnimationRequest { UnitIndex = 6, Listener = listener, Position = new Vector2(30, -40), Size = new Vector2(120, 80), Pivot = new Vector2(0.5f, 0f), Scale = Vector2.One });
        // Size and position are checked before any frame is stepped, so StartAnimation itself must
        // apply them.
        Assert.Equal((new Vector2(120, 80), new Vector2(30, -40)), (build.Transform.SizeDelta, build.Transform.AnchoredPosition));
        Assert.Equal(6, build.Id);
        // Two of the three frames pass here, so nothing may be reported yet. The four that follow
        // cover the last one and leave spare frames in which a second report would show.
        _scene.Host.Step(2);
        Assert.Empty(listener.Units);
        _scene.Host.Step(4);
        Assert.Equal([6], listener.Units);
        // Once finished, the build frees itself: its index returns to -1 and its node is switched
        // off, ready for another request.
        Assert.Equal((-1, false), (build.Id, build.Node.ActiveSelf));
    }

    [Fact]
    public void A_build_animation_cut_short_is_reported_when_its_object_comes_back()
    {
        var (build, part, listener) = UnitBuildRig();
        build.StartAnimation(new BuildAnimationRequest { UnitIndex = 2, Listener = listener, Size = Vector2.One, Scale = Vector2.One });
        _scene.Host.Step();
        // Switching the node off after one frame stops its updates, so the ten frames that follow
        // cannot finish the part or report it.
        build.Node.SetActive(false);
        _scene.Host.Step(10);
        Assert.Empty(listener.Units);

        build.Node.SetActive(true);
        // No frame is stepped between switching the node on and this check: the report comes from
        // the activation itself, not from the animation running out.
        Assert.Equal([2], listener.Units);
        Assert.Equal((-1, false), (build.Id, build.Node.ActiveSelf));
        // Ten more frames make sure the interrupted run is not reported a second time.
        _scene.Host.Step(10);
        Assert.Single(listener.Units);
    }

    [Fact]
    public void Unit_views_size_the_icon_holder_to_the_longer_side_and_take_the_animated_unit_under_their_holder()
    {
        var (root, _) = _scene.Window();
        var unit = View(root, new StaticUnitView());
        unit._iconHolder = ViewScene.Child(unit.Node, "Holder").Transform;
        unit._icon = unit._iconHolder.Node.With(new Image());
        unit.SetState(new StaticUnitView.ViewData { Size = new Vector2(80, 140) });
        _scene.Host.Step();
        // The holder becomes a square of the longer side: 80 by 140 gives 140 by 140.
        Assert.Equal(new Vector2(140, 140), unit._iconHolder.SizeDelta);

        var animated = View(root, new AnimatedUnitView(), "Animated");
        animated._holder = ViewScene.Child(animated.Node, "Holder");
        var template = ViewScene.Child(root, "Windmill");
        var record = new AnimatedUnitView.ViewData { Size = new Vector2(10, 10) };
        // The first render has no template, so the holder stays empty until the record is changed
        // below.
        animated.SetState(record);
        _scene.Host.Step();
        // The same record, changed and marked: rendered again.
        record.Template = template;
        // The same object is passed again, so comparing it with the current record can find no
        // difference. The mark is what forces a new render, and the view clears it afterwards.
        record.Dirtied = true;
        animated.SetState(record);
        _scene.Host.Step();
        // The node given as the template is itself moved under the holder, not a copy of it.
        Assert.Same(animated._holder, template.Parent);
        Assert.False(record.Dirtied);
    }

    /// <summary>
    /// Zero means "still loading" only for the plain number; the sentence form shows it as "0
    /// coin". The singular serves 0 and 1, the plural 2,000.
    /// </summary>
    [Theory]
    [InlineData(0L, false, "Loading...")]
    [InlineData(1_500L, false, "1,500")]
    [InlineData(1L, true, "1 coin")]
    [InlineData(2_000L, true, "2,000 coins")]
    [InlineData(0L, true, "0 coin")]
    public void The_multiplier_panel_shows_the_grouped_amount_loading_or_its_sentence(long amount, bool extended, string expected)
    {
        // Localize is static and shared by whatever formats text, so the finally block must
        // restore it even when an assertion fails. The view is given only the key CoinAmount, yet
        // 2,000 has to come out in the wording of CoinAmounts.
        FormatSources.Localize = static key => key switch
        {
            "Loading" => "Loading...",
            "CoinAmount" => "{0} coin",
            "CoinAmounts" => "{0} coins",
            _ => key,
        };
        try
        {
            var (root, _) = _scene.Window();
            var view = View(root, new SmallMultiplierPanelView { _localizeAmount = "CoinAmount", _localizeExtended = extended });
            view._amountText = ViewScene.Child(view.Node, "Amount").With(new Label());
            view._multiplierText = ViewScene.Child(view.Node, "Multiplier").With(new Label());
            view.SetState(new SmallMultiplierPanelView.ViewData { Multiplier = "x3", MultipliedAmount = amount });
            _scene.Host.Step();
            Assert.Equal((expected, "x3"), (view._amountText.Text, view._multiplierText.Text));
        }
        finally
        {
            FormatSources.ResetToDefaults();
        }
    }
}
