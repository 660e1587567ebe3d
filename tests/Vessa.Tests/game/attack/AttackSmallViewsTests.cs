/*
 * Checks attack views by putting them on nodes of a headless engine, giving them hand-made records
 * and reading back transforms, labels, sprites and active flags. A test usually builds its nodes,
 * wires the view's fields, calls SetState and then steps the host, as much of the rendering waits
 * for a frame; a few effects are asserted before any step, which shows they happen inside
 * SetState. Views that report to a window get a Recorder through SetUp, and its event list is
 * compared afterwards. One step is 0.05 seconds, so frame counts in the tests stand for clip and
 * tween times.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Resources;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Attack;

/// <summary>The attack family's small views on a headless engine: the drag holder, the enemy background, the index, the village's loot, the shield views and the target picture's zoom.</summary>
public sealed class AttackSmallViewsTests : IDisposable
{
    /// <summary>
    /// Stands in for the window a view reports to. Events are kept in dispatch order with their
    /// data, so a test can check sequence and payload together.
    /// </summary>
    private sealed class Recorder : IUIWindow
    {
        /// <summary>
        /// Property initialisers run before the constructor body, so the dispatcher and the list
        /// both exist when the listener is added.
        /// </summary>
        public Recorder() => EventDispatcher.AddListener(e => Events.Add((e.EventSubtype!, e.Data)));

        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();

        public List<(string Name, object? Data)> Events { get; } = [];
    }

    /// <summary>
    /// At 0.05 seconds a frame, a 0.2 second clip takes four steps and the 0.3 second zoom takes
    /// six. A different step would invalidate the frame indexes used in the zoom test.
    /// </summary>
    private readonly HeadlessHost _host = new(0.05f);
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the sheet files written by
    /// one case are not seen by the next. Dispose removes the folder's claim on the disk after the
    /// case.
    /// </summary>
    private readonly Kiln.TestSupport.TempFolder _content = new();

    public void Dispose() => _content.Dispose();

    private Node Child(Node parent, string name)
    {
        var node = new Node(name);
        parent.Add(node);
        return node;
    }

    /// <summary>
    /// Returns the component with its concrete type so that a test can create, attach and keep it
    /// in one expression. The object initialisers at the call sites run before this call, so the
    /// fields are already wired when the component joins its node.
    /// </summary>
    private static T Add<T>(Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    [Fact]
    public void The_holder_reports_its_press_at_its_place_its_drags_and_its_release_and_keeps_the_bomb_beside_it_while_about_to_launch()
    {
        // The container's size matters here: half of 200 by 100 is (100, 50), and adding it to the
        // handle's (30, 40) gives the (130, 90) expected for the press.
        var root = _host.CreateNode("Holder");
        root.Transform.SizeDelta = new Vector2(200f, 100f);
        var handle = Child(root, "Handle");
        handle.Transform.AnchoredPosition = new Vector2(30f, 40f);
        var bomb = Add(Child(root, "Bomb"), new Image());
        var window = new Recorder();
        var holder = Add(handle, new AttackHolderView { _rect = handle.Transform, _container = root.Transform, _bomb = bomb, _bombOffset = new Vector3(5f, 6f, 0f) });
        holder.SetUp(window);

        // Null event arguments show that the three handlers work from the wired transforms alone,
        // without reading the pointer's own data.
        holder.OnPointerDown(null!);
        holder.OnDrag(null!);
        holder.OnPointerUp(null!);
        Assert.Equal([AttackSceneEvents.HolderDown, AttackSceneEvents.HolderDrag, AttackSceneEvents.HolderUp], window.Events.ConvertAll(e => e.Name));
        Assert.Equal(new AttackHolderView.PointerDownEvent(new Vector2(130f, 90f)), window.Events[0].Data);

        // The record holds an offset from where the handle started, not a place: (30, 40) plus
        // (10, -5) gives (40, 35). The bomb stays disabled because PreLaunch is false.
        holder.SetState(new AttackHolderView.ViewData(new Vector2(10f, -5f), PreLaunch: false));
        _host.Step();
        Assert.Equal(new Vector2(40f, 35f), handle.Transform.AnchoredPosition);
        Assert.False(bomb.Enabled);

        holder.SetState(new AttackHolderView.ViewData(new Vector2(-10f, 0f), PreLaunch: true));
        _host.Step();
        Assert.True(bomb.Enabled);
        // The bomb is compared in world positions because it is a sibling of the handle, not its
        // child, so it has to be moved to follow it.
        Assert.Equal(handle.Transform.Position + new Vector3(5f, 6f, 0f), bomb.Node.Transform.Position);

        // Shown again, the holder brings its bomb back whatever the record says.
        holder.SetState(new AttackHolderView.ViewData(Vector2.Zero, PreLaunch: false));
        _host.Step();
        // The last record had PreLaunch false. Switching the node off and on with no new record
        // therefore isolates what becoming active does to the bomb.
        handle.SetActive(false);
        handle.SetActive(true);
        Assert.True(bomb.Enabled);
    }

    /// <summary>
    /// The rows cover a sprite that exists, a name the sheet lacks, a sheet with no files, and a
    /// path that climbs out of the content folder. The last three must leave village_1 showing,
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("Sheets/villages", "village_2", "village_2")]
    [InlineData("Sheets/villages", "village_9", "village_1")]
    [InlineData("Sheets/missing", "village_2", "village_1")]
    [InlineData("../villages", "village_2", "village_1")]
    public void The_background_shows_the_sprite_it_names_and_keeps_its_picture_when_the_sheet_has_none(string path, string sprite, string shown)
    {
        // The loader needs both the picture and its JSON description. The 4 by 2 texture is cut
        // into two 2 by 2 sprites, so both rectangles lie inside it.
        Directory.CreateDirectory(_content.File("Sheets"));
        File.WriteAllBytes(_content.File("Sheets/villages.png"), PngEncoder.Encode(new Texture(4, 2)));
        File.WriteAllText(_content.File("Sheets/villages.sheet.json"),
            "{\"sprites\":[{\"name\":\"village_1\",\"rect\":[0,0,2,2]},{\"name\":\"village_2\",\"rect\":[2,0,2,2]}]}");
        var sheets = new SpriteSheetResourceLoader(new KilnResourceLoader(new BuiltinResources(_content.Path, new TemplateRegistry())));
        var image = Add(_host.CreateNode("Background"), new Image());
        var view = Add(image.Node, new AttackBackgroundView { _image = image, _sheets = sheets });
        // A known sprite is shown first; otherwise a failed lookup could not be told apart from a
        // picture that was never set.
        view.SetState(new AttackBackgroundView.ViewData(new SpriteSheetAddress("Sheets/villages", "village_1")));
        _host.Step();
        Assert.Equal("village_1", image.Sprite?.Name);

        view.SetState(new AttackBackgroundView.ViewData(new SpriteSheetAddress(path, sprite)));
        _host.Step();
        Assert.Equal(shown, image.Sprite?.Name);
    }

    /// <summary>
    /// Loot of zero and below zero both hide the label, so the cases include 0 and -5. The index is
    /// independent of the active flag, and 1,234,567 needs two separators while 999 needs none.
    /// </summary>
    public static TheoryData<int, bool, long, string, bool, string> IndexCases => new()
    {
        // index, active, loot: title, active colour, loot text (empty: hidden)
        { 0, true, 0, "Attack 1", true, "" },
        { 2, false, 1_234_567, "Attack 3", false, "1,234,567" },
        { 1, true, 999, "Attack 2", true, "999" },
        { 4, false, -5, "Attack 5", false, "" },
    };

    [Theory]
    [MemberData(nameof(IndexCases))]
    public void An_index_shows_its_number_from_1_its_loot_grouped_by_thousands_and_its_active_look(int index, bool active, long loot, string title, bool activeColour, string lootText)
    {
        var root = _host.CreateNode("Index");
        var titleLabel = Add(Child(root, "Title"), new Label());
        var lootLabel = Add(Child(root, "Loot"), new Label());
        var on = Child(root, "On");
        var off = Child(root, "Off");
        // The translation is replaced by a lambda that knows the title key alone, so the expected
        // text is the format filled with index + 1: index 2 gives "Attack 3". White and black make
        // the two colours impossible to confuse.
        var view = Add(root, new AttackIndexView
        {
            _title = titleLabel, _loot = lootLabel, _activeBackground = on, _inactiveBackground = off, _activeColor = Color.White, _inactiveColor = Color.Black,
            Localize = key => key == AttackIndexView.TitleKey ? "Attack {0}" : key,
        });
        view.SetState(new AttackIndexView.ViewData(index, active, loot));
        _host.Step();

        Assert.Equal((title, activeColour ? Color.White : Color.Black), (titleLabel.Text, titleLabel.Color));
        Assert.Equal(lootText.Length > 0, lootLabel.Node.ActiveSelf);
        // The text is compared only when the label should be visible; what a hidden label holds is
        // left open.
        if (lootText.Length > 0) Assert.Equal(lootText, lootLabel.Text);
        // Exactly one of the two backgrounds may be on, so both flags are checked as a pair.
        Assert.Equal((active, !active), (on.ActiveSelf, off.ActiveSelf));
    }

    /// <summary>The village's loot animator: "CannonballLanded1" and "2" play "PlayLoot0" and "PlayLoot1", which end in "Idle".</summary>
    private static AnimatorController LootAnimator()
    {
        // Triggers count from 1 and states from 0, hence the i + 1 in the trigger's name.
        // Transitions from any state let a trigger start its clip whatever is playing.
        var controller = new AnimatorController("Loot");
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle");
        layer.DefaultState = idle;
        for (var i = 0; i < 2; i++)
        {
            var trigger = "CannonballLanded" + (i + 1);
            controller.AddParameter(trigger, AnimatorParameterType.Trigger);
            var play = layer.AddState("PlayLoot" + i, new AnimationClip("Loot" + i, 0.2f));
            layer.AddAnyStateTransition(play).When(trigger, AnimatorConditionMode.If);
            // Exit time 1 means the whole clip has played, so the return to Idle comes after 0.2
            // seconds, or four frames. The behaviour added to the state is what lets the end of
            // the clip reach the view.
            play.AddTransition(idle).WithExitTime(1f);
            play.AddBehaviour<AttackLootBehaviour>();
        }
        return controller;
    }

    /// <summary>
    /// Goes through the view twice: first with animation number -1, which must change nothing, then
    /// with number 1, which must write the text, play the clip and send the event.
    /// </summary>
    [Fact]
    public void The_village_plays_the_loot_of_its_number_and_reports_its_end_as_the_shots_arrival_with_that_number()
    {
        var root = _host.CreateNode("Village");
        var animator = Add(root, new Animator { Controller = LootAnimator() });
        var loot = Add(Child(root, "Loot"), new Label { Text = "old" });
        var unit = Child(root, "Unit");
        unit.SetActive(false);
        var window = new Recorder();
        var view = Add(root, new VillageAttackedView { _animator = animator, _lootText = loot, _unit = unit, UnitId = 7 });
        view.SetUp(window);

        // No animation asked: nothing plays, and a live request keeps the unit.
        view.SetState(new VillageAttackedView.ViewData(false, 3, 500, -1));
        _host.Step(10);
        Assert.Equal(("old", 7), (loot.Text, view.UnitId));
        Assert.Empty(window.Events);

        // A request of -1 clears the unit, and this is asserted before a step because it happens
        // within SetState. The clip needs frames, so its text and event are checked after ten of
        // them.
        view.SetState(new VillageAttackedView.ViewData(false, -1, 12_500, 1));
        Assert.Equal(-1, view.UnitId);
        _host.Step(10);
        Assert.Equal("+12,500", loot.Text);
        var played = Assert.Single(window.Events);
        // The cast makes the expected tuple the same type as the recorded one, whose data is an
        // object; the boxed numbers are then compared by value.
        Assert.Equal((AttackSceneEvents.LootPlayed, (object?)1), played);

        // The unit was switched off during set-up, so finding it active here proves that the end
        // of the animation turns it on.
        view.AnimationFinished(1);
        Assert.True(unit.ActiveSelf);
    }

    /// <summary>
    /// Follows the trigger itself instead of the clip's picture: set when the notice appears, used
    /// up by the animator within a few frames, and set again on the next appearance.
    /// </summary>
    [Fact]
    public void The_shield_notice_plays_with_its_text_each_time_it_is_shown_and_the_button_switches_between_notice_and_idle()
    {
        var root = _host.CreateNode("Shield");
        var animatorNode = Child(root, "Anim");
        var controller = new AnimatorController("Shield");
        controller.AddParameter("Play", AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        // Idle is the resting state, and the transition from any state lets a second trigger
        // restart the notice even if the first has not finished.
        layer.DefaultState = layer.AddState("Idle");
        layer.AddAnyStateTransition(layer.AddState("Play", new AnimationClip("Play", 0.1f))).When("Play", AnimatorConditionMode.If);
        var animator = Add(animatorNode, new Animator { Controller = controller });
        var text = Add(Child(root, "Text"), new Label());
        var notice = Add(root, new AttackShieldInfoAnimation { _animator = animator, _text = text });
        var play = Animator.StringToHash("Play");

        // The first value of the record means hidden, so true switches the root off.
        notice.SetState(new AttackShieldInfoAnimation.ViewData(true, "hidden"));
        _host.Step();
        Assert.False(root.ActiveSelf);
        notice.SetState(new AttackShieldInfoAnimation.ViewData(false, "Shielded for 3h"));
        // No frame has passed yet, so both the text and the trigger must be set inside SetState.
        // After a step the animator could already have consumed the trigger.
        Assert.Equal(("Shielded for 3h", true), (text.Text, animator.IsTriggerSet(play)));
        _host.Step(3);
        Assert.False(animator.IsTriggerSet(play));
        // Hiding and showing happen without a step between them. The trigger must still be set
        // anew, so a replay depends on the change of records and not on a frame seen while hidden.
        notice.SetState(new AttackShieldInfoAnimation.ViewData(true, "Shielded for 3h"));
        notice.SetState(new AttackShieldInfoAnimation.ViewData(false, "Shielded for 2h"));
        Assert.Equal(("Shielded for 2h", true), (text.Text, animator.IsTriggerSet(play)));

        var idle = new AnimatorController("Idle");
        var news = new AnimatorController("Notice");
        var buttonAnimator = Add(_host.CreateNode("Button"), new Animator());
        var button = Add(buttonAnimator.Node, new ShieldButtonAnimationView { _animator = buttonAnimator, _idle = idle, _notice = news });
        var seen = new List<AnimatorController?>();
        // Off, on and off again proves that the controller is swapped back as well as forwards,
        // with a frame after each record.
        foreach (var on in new[] { false, true, false })
        {
            button.SetState(new ShieldButtonAnimationView.ViewData(on));
            _host.Step();
            seen.Add(buttonAnimator.Controller);
        }
        Assert.Equal([idle, news, idle], seen);
    }

    [Fact]
    public void A_zoomed_in_target_grows_along_its_curve_over_0_3_seconds_towards_its_default_place_and_a_plain_one_sits_where_it_is_told()
    {
        // Starts the target at (100, 50) with size 80 and zooms it to twice that size at (0, 150).
        // No curve is assigned to the view, and the expected values rise in proportion to time.
        var node = _host.CreateNode("Target");
        var target = Add(node, new AttackTargetView { _rect = node.Transform, _defaultPosition = new Vector2(0f, 150f), _zoomedIn = true });
        var state = new AttackTargetView.ViewData(new Vector2(100f, 50f), new Vector2(80f, 80f), default, false);
        target.SetState(state);
        _host.Step();
        var sizes = new List<float>();
        var places = new List<Vector2>();
        for (var i = 0; i < 7; i++)
        {
            // Values are read before the step, so entry i holds the state after i + 1 frames from
            // SetState.
            sizes.Add(node.Transform.SizeDelta.X);
            places.Add(node.Transform.AnchoredPosition);
            _host.Step();
        }
        // The tween starts in the frame that renders the record and moves 0.05 s a frame: halfway after
        // three frames, at 2 (and at the default place) after six, where it stays.
        Assert.Equal(80f * (1f + 0.05f / 0.3f), sizes[0], 3);
        Assert.Equal(120f, sizes[2], 3);
        // Halfway between (100, 50) and (0, 150) is (50, 100), reached in the same frame as size
        // 120, so place and size share one progress.
        Assert.Equal(new Vector2(50f, 100f), places[2]);
        Assert.Equal(160f, sizes[5], 3);
        Assert.Equal(new Vector2(0f, 150f), places[6]);
        _host.Step(3);
        Assert.Equal(160f, node.Transform.SizeDelta.X, 3);

        // With the flag off, the next record must undo the zoom: the size falls from 160 back to
        // the 80 in the record and the default place is ignored. Changing Position also makes the
        // record differ from the last one.
        target._zoomedIn = false;
        target.SetState(state with { Position = new Vector2(-20f, 10f) });
        _host.Step(3);
        Assert.Equal((new Vector2(-20f, 10f), new Vector2(80f, 80f)), (node.Transform.AnchoredPosition, node.Transform.SizeDelta));
    }

    /// <summary>
    /// Both groups have three elements and get two records. The third element has no record and
    /// must hide, while the second depends on the kind of group.
    /// </summary>
    [Fact]
    public void A_target_group_hides_a_disabled_target_and_the_spare_ones_and_an_index_group_shows_every_listed_index()
    {
        var targets = _host.CreateNode("Targets");
        var targetGroup = Add(targets, new TargetViewGroup());
        for (var i = 0; i < 3; i++) targetGroup.Elements.Add(Add(Child(targets, "T" + i), new AttackTargetView()));
        var shown = new AttackTargetView.ViewData(Vector2.Zero, Vector2.One, default, false);
        // The flags are read straight after SetState, so hiding does not wait for a frame.
        targetGroup.SetState([shown, shown with { Disabled = true }]);
        Assert.Equal([true, false, false], targetGroup.Elements.ConvertAll(e => e.Node.ActiveSelf));

        var indexes = _host.CreateNode("Indexes");
        var indexGroup = Add(indexes, new AttackIndexGroupView());
        for (var i = 0; i < 3; i++) indexGroup.Elements.Add(Add(Child(indexes, "I" + i), new AttackIndexView()));
        // The second index is not the active one but is still shown; being inactive changes its
        // look, not its visibility.
        indexGroup.SetState([new AttackIndexView.ViewData(0, true, 0), new AttackIndexView.ViewData(1, false, 0)]);
        Assert.Equal([true, true, false], indexGroup.Elements.ConvertAll(e => e.Node.ActiveSelf));
    }
}
