/*
 * Runs the automation actions against a button in a headless scene, then checks what the button
 * heard, where the press landed and what was left in the event system. Each test builds a Rig,
 * whose constructor lays out the canvas, the button with its recording Target and a Runner, then
 * steps the host once. Rig.Run starts an action as a routine on the Runner and steps frames until
 * it ends, so the complete gesture is in Target.Heard when it returns. The last test advances the
 * enumerators by hand instead.
 */
using System.Collections;
using System.Numerics;
using Kiln.EventSystems;
using Kiln.Input;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.automation;
using qmx.core.extensions;
using Vessa.Tests.Ui.Views;

namespace Vessa.Tests.App.Automation;

public class AutomationTests
{
    /// <summary>Counts what reaches it, with the screen point of each press.</summary>
    private sealed class Target : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler
    {
        public List<string> Heard { get; } = [];
        public List<Vector2> Downs { get; } = [];

        public void OnPointerDown(PointerEvent e)
        {
            Heard.Add("down");
            // Only the press keeps its position, for comparison with the button's centre; the
            // other handlers record just their order.
            Downs.Add(e.Position);
        }

        public void OnPointerUp(PointerEvent e) => Heard.Add("up");
        public void OnPointerClick(PointerEvent e) => Heard.Add("click");
        public void OnBeginDrag(PointerEvent e) => Heard.Add("begin drag");
        public void OnDrag(PointerEvent e) => Heard.Add("drag");
    }

    /// <summary>
    /// Has no code of its own: Rig.Run starts routines on it, and the host's frames advance them
    /// while its node is in the scene.
    /// </summary>
    private sealed class Runner : Behaviour;

    private sealed class Rig
    {
        public HeadlessHost Host { get; } = new();
        public Node Button { get; }
        public Target Target { get; }
        private readonly Runner _runner = new();

        public Rig(bool camera = true, bool nested = false)
        {
            var root = new Node("Canvas") { new Canvas { WorldCamera = camera ? new Camera() : null } };
            var parent = root;
            // The inner canvas is given no camera, so the only one a press point can be worked out
            // from is the root canvas's.
            if (nested)
            {
                parent = ViewScene.Child(root, "Inner", 0, 0, 540, 960);
                parent.AddComponent(new Canvas { OverrideSorting = true });
            }
            Button = ViewScene.Child(parent, "Button", 100, 200, 200, 80);
            Button.AddComponent(new Image());
            Target = NodeBuilding.With(Button, new Target());
            Host.Scene.Add(root);
            Host.Scene.Add(new Node("Runner") { _runner });
            // Puts into the scene the same Camera object that the root canvas already refers to,
            // so both share one camera.
            if (camera) Host.Scene.Add(new Node("Camera") { root.GetComponent<Canvas>()!.WorldCamera! });
            Host.Step(); // drawn once, so the hit test sees it
        }

        /// <summary>
        /// Blocks until the action's routine stops. The frame limit turns an action that never ends
        /// into a failed assertion instead of an endless loop.
        /// </summary>
        public void Run(IAutomationAction action, int maxFrames = 300)
        {
            var routine = _runner.StartRoutine(action.Execute());
            Assert.True(Host.StepUntil(() => !routine.IsRunning, maxFrames), "the action did not finish");
        }
    }

    [Fact]
    public void A_press_clicks_once_at_the_centre_and_leaves_no_override()
    {
        var rig = new Rig();
        var centre = HeadlessHost.ScreenCenterOf(rig.Button);
        var start = rig.Host.Time.Time;

        rig.Run(new PressOnSceneNode(rig.Button));

        Assert.Equal(["down", "up", "click"], rig.Target.Heard);
        Assert.Equal([centre], rig.Target.Downs);
        Assert.Null(rig.Host.Events.InputOverride);
        // 0.05 s down, then a second for the screen to answer.
        Assert.InRange(rig.Host.Time.Time - start, 1.05, 1.1);
    }

    [Fact]
    public void The_gestures_share_one_super_input_and_give_back_the_override_they_found()
    {
        var rig = new Rig();
        var script = new VirtualInput();
        // An override that is already set lets the test tell giving it back from merely clearing
        // it to null.
        rig.Host.Events.InputOverride = script;

        rig.Run(new LongPressOnSceneNode(rig.Button));
        var first = SuperInput.For(rig.Host.Events);
        rig.Run(new HoldOnSceneNode(rig.Button, 0.5f));

        Assert.Same(first, SuperInput.For(rig.Host.Events));
        Assert.Same(script, rig.Host.Events.InputOverride);
        // Three events for each of the two gestures: a long press and a hold both end as one
        // ordinary click.
        Assert.Equal(["down", "up", "click", "down", "up", "click"], rig.Target.Heard);
        Assert.Equal(TouchPhase.Ended, first.Touch.Phase);
    }

    [Fact]
    public void A_drag_lifts_at_the_offset_without_a_move_between()
    {
        var rig = new Rig();
        var centre = HeadlessHost.ScreenCenterOf(rig.Button);

        // The button is 200 wide, so its edge lies 100 from the centre and an offset of 300 ends
        // well outside it.
        rig.Run(new DragSceneNode(rig.Button, new Vector2(300, 0)));

        // Lifted off the button with no moved touch: no drag, and no click either.
        Assert.Equal(["down", "up"], rig.Target.Heard);
        Assert.Equal(centre + new Vector2(300, 0), SuperInput.For(rig.Host.Events).Touch.Position);
        Assert.Null(rig.Host.Events.InputOverride);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_press_point_comes_through_the_canvas_camera_or_straight_from_a_canvas_drawn_on_the_screen(bool camera, bool nested)
    {
        var rig = new Rig(camera, nested);

        var rect = rig.Button.Transform.GetTransformRect();

        if (!camera)
        {
            // No camera: the rectangle has no screen size, yet the press lands on the button, which is drawn straight on the screen.
            Assert.Equal(new Kiln.Mathematics.Rect(0, 0, 0, 0), rect);
            rig.Run(new PressOnSceneNode(rig.Button));
            Assert.Equal(["down", "up", "click"], rig.Target.Heard);
            Assert.Equal([HeadlessHost.ScreenCenterOf(rig.Button)], rig.Target.Downs);
            return;
        }
        // With a camera the rectangle is in screen units: it keeps the 200 by 80 the button was
        // built with, even under the nested canvas.
        Assert.Equal(HeadlessHost.ScreenCenterOf(rig.Button), rect.Center);
        Assert.Equal(new Vector2(200, 80), rect.Size);
    }

    [Fact]
    public void The_idle_action_finishes_at_once_and_a_running_task_cannot_be_reset()
    {
        // The first MoveNext already returns false, so a routine running this action has nothing
        // to wait for.
        Assert.False(new IdleAction().Execute().MoveNext());
        var rig = new Rig();
        IEnumerator task = new PressOnSceneNode(rig.Button).Execute();
        // One step brings the task to its first yield, so Reset is tried on a gesture that has
        // begun but not ended.
        Assert.True(task.MoveNext());
        Assert.Throws<NotSupportedException>(task.Reset);
    }
}
