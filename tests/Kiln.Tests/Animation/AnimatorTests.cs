/*
 * Drives an Animator through small controllers, one fixed 0.05 s frame at a time, and checks
 * states, triggers, clip events and animated values between steps. Build gives a test its own host
 * and node tree, with the animator on the root and the Icon and Badge children that the clips
 * address by path. Journal hooks and the Receiver component write down the calls the animator
 * makes, so a test can compare their order with an expected list. Controllers come from code or
 * from JSON, and bad JSON must be refused with a reason.
 */
using Kiln.Testing;
using Kiln.Animation;
using Kiln.Scenes;

namespace Kiln.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Clip lengths in the stepped tests are whole multiples of this step, so a run ends exactly on
    /// a frame: the 0.2 s press clip takes 4 steps and the 0.1 s up clip takes 2. Another value
    /// would shift the step counts and sampled values expected below.
    /// </summary>
    private const float Frame = 0.05f;

    private sealed class Journal : AnimatorStateHook
    {
        /// <summary>
        /// The list is static because the hooks are made by factories inside a controller, where a
        /// test cannot hand them one. AsyncLocal keeps it apart for each test's flow, so tests
        /// running at the same time don't write into each other's lists. A null value turns
        /// recording off.
        /// </summary>
        public static readonly AsyncLocal<List<string>?> Calls = new();
        private readonly string _state;

        public Journal(string state) => _state = state;

        /// <summary>
        /// The text ends in True only if the snapshot passed in already describes the state being
        /// entered, not the one being left.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) =>
            Calls.Value?.Add($"enter {_state} {stateInfo.IsName(_state)}");

        public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) =>
            Calls.Value?.Add($"exit {_state}");
    }

    /// <summary>
    /// Gives the FillAmount and Alpha tracks something to write to through the two interfaces.
    /// Alpha starts at 1 and FillAmount at 0, so a track that drives them to the other end leaves a
    /// visible change.
    /// </summary>
    private sealed class Fill : Component, IAnimatableFill, IAnimatableColor
    {
        public float FillAmount { get; set; }
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// Tests add this to the animator's own node. An event made without an integer is written with
    /// 0, as in "Start:0".
    /// </summary>
    private sealed class Receiver : Behaviour, IAnimationEventReceiver
    {
        public List<string> Events { get; } = [];
        public void OnAnimationEvent(Animator animator, AnimationEvent animationEvent) =>
            Events.Add($"{animationEvent.Name}:{animationEvent.IntParameter}");
    }

    /// <summary>A button: Idle loops; the trigger Pressed plays Pressed once; then FullUp once, back to Idle.</summary>
    private static AnimatorController Button()
    {
        var controller = new AnimatorController("Button");
        controller.AddParameter("Pressed", AnimatorParameterType.Trigger);
        controller.AddParameter("HalfFlag", AnimatorParameterType.Bool);
        var layer = controller.AddLayer();
        var idleClip = new AnimationClip("idle", 1f, loop: true).AddTrack("Icon", AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 1f, 1f));
        // The scale falls from 1 to 0.8 over four frames, and the event sits at the very end of
        // the clip, so it is lost if the state is left before its last moment is handled.
        var pressClip = new AnimationClip("press", 0.2f)
            .AddTrack("Icon", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 0.2f, 0.8f))
            .AddEvent(new AnimationEvent(0.2f, "PressDone", IntParameter: 7));
        // Two frames long and linear, so one step after entry gives exactly half: Y is 15 and the
        // fill is 0.5. The constant 0 on Active switches the Badge node off.
        var upClip = new AnimationClip("up", 0.1f)
            .AddTrack("Icon", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 0.1f, 30f))
            .AddTrack("Icon", AnimatedProperty.FillAmount, AnimationCurve.Linear(0f, 0f, 0.1f, 1f))
            .AddTrack("Badge", AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 0f));
        // States take a factory rather than a finished hook; the instances are asked for later
        // through the animator.
        var idle = layer.AddState("Idle", idleClip).AddBehaviour(() => new Journal("Idle"));
        var pressed = layer.AddState("Pressed", pressClip).AddBehaviour(() => new Journal("Pressed"));
        var fullUp = layer.AddState("FullUp", upClip).AddBehaviour(() => new Journal("FullUp"));
        // Without an exit time, the trigger alone ends Idle at the next step, wherever its loop
        // stands.
        idle.AddTransition(pressed).When("Pressed", AnimatorConditionMode.If);
        // Both parts must hold: one full run is over and HalfFlag is false. Setting HalfFlag to
        // true therefore holds the animator in Pressed.
        pressed.AddTransition(fullUp).WithExitTime(1f).When("HalfFlag", AnimatorConditionMode.IfNot);
        fullUp.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    /// <summary>
    /// Builds Button with the children Icon and Badge, the names used as track paths. Icon carries
    /// the Fill component; Badge needs none, since its track switches the node itself. The
    /// controller is assigned last, when the nodes it animates are in place.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Node Icon, Node Badge) Build(AnimatorController controller)
    {
        var host = new HeadlessHost(Frame);
        var root = host.CreateNode("Button");
        var icon = new Node("Icon");
        icon.SetParent(root, false);
        icon.AddComponent<Fill>();
        var badge = new Node("Badge");
        badge.SetParent(root, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (host, animator, icon, badge);
    }

    [Fact]
    public void Behaviours_of_states_not_entered_yet_are_handed_out_and_then_used_by_those_states()
    {
        // The list is set before Build so that the entry into the default state is recorded too.
        var calls = Journal.Calls.Value = [];
        var (host, animator, _, _) = Build(Button());

        var journals = animator.GetBehaviours<Journal>();

        Assert.Equal(3, journals.Count); // Idle, Pressed, FullUp, though only Idle has played
        // Journal doesn't override Equals, so comparing the lists compares references: the second
        // call must hand out the very same three instances.
        Assert.Equal(journals, animator.GetBehaviours<Journal>());
        animator.SetTrigger("Pressed");
        host.Step();
        Assert.Equal(journals, animator.GetBehaviours<Journal>()); // entering a state made no new instance
        Assert.Equal(["enter Idle True", "exit Idle", "enter Pressed True"], calls);
    }

    [Fact]
    public void Button_runs_idle_pressed_fullup_idle_with_behaviours_in_order()
    {
        var calls = Journal.Calls.Value = [];
        var (host, animator, icon, badge) = Build(Button());
        // The receiver joins after the animator has its controller, yet must still get the events
        // of later steps.
        var receiver = animator.Node.AddComponent<Receiver>();

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        host.Step(3);
        // A state answers to its short name and to the name prefixed with its layer, here the
        // layer name that AddLayer() gives by default.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));

        // Resetting a trigger that isn't set must do no harm, and the set that follows must still
        // count.
        animator.ResetTrigger("Pressed");
        animator.SetTrigger("Pressed");
        host.Step();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Pressed"));
        Assert.Equal(Animator.StringToHash("Pressed"), info.ShortNameHash);
        // Taking the transition used up the trigger.
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Pressed")));

        // Normalized time counts runs: it reaches 1 at the end of the first run of Pressed.
        var times = new List<float>();
        // The cap of 20 ends the loop if Pressed is never left, so a broken transition fails the
        // asserts instead of hanging the run.
        while (animator.GetCurrentAnimatorStateInfo(0).IsName("Pressed") && times.Count < 20)
        {
            times.Add(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            host.Step();
        }
        // Entry takes a whole step and leaves the time at 0. Each further step adds 0.05 / 0.2 =
        // 0.25, and the step that would show 1 has already moved on to FullUp.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], times, new Tolerance());
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("FullUp"));
        // The event at the clip's end fires in the same step that leaves the state, and only once.
        Assert.Equal(["PressDone:7"], receiver.Events);
        Assert.Equal(0.8f, icon.Transform.LocalScale.X, 3); // the pressed clip's last pose stays until FullUp drives other tracks

        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("FullUp"));
        Assert.Equal(15f, icon.Transform.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, icon.GetComponent<Fill>()!.FillAmount, 3);
        Assert.False(badge.ActiveSelf);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(30f, icon.Transform.AnchoredPosition.Y, 3); // FullUp's last frame was applied before leaving it
        Assert.Equal(1f, icon.GetComponent<Fill>()!.FillAmount, 3);
        // Idle's constant track drives ScaleX again, which undoes the 0.8 left by the press clip.
        Assert.Equal(1f, icon.Transform.LocalScale.X, 3);

        // The old state's exit comes before the new state's entry, and each entry and exit appears
        // once.
        Assert.Equal(
            ["enter Idle True", "exit Idle", "enter Pressed True", "exit Pressed", "enter FullUp True", "exit FullUp", "enter Idle True"],
            calls);
    }

    [Fact]
    public void A_trigger_is_consumed_by_one_transition_and_waits_while_no_transition_tests_it()
    {
        Journal.Calls.Value = null;
        var (host, animator, _, _) = Build(Button());
        // The flag blocks the only transition out of Pressed, so the state outlives its clip.
        animator.SetBool("HalfFlag", true); // holds Pressed after its run
        animator.SetTrigger("Pressed");
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pressed"));

        // Set again while in Pressed: no transition of Pressed tests it, so it stays set...
        animator.SetTrigger("Pressed");
        // Ten steps are 0.5 s, or 2.5 runs of the 0.2 s clip, hence the check for more than 2
        // below.
        host.Step(10);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pressed"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 2f); // keeps counting in a state that does not loop
        Assert.True(animator.IsTriggerSet(Animator.StringToHash("Pressed")));

        // ...and a reset clears it before it is ever used.
        animator.ResetTrigger("Pressed");
        animator.SetBool("HalfFlag", false);
        // The exit time of 1 has long passed, so the first step enters FullUp at time 0; the next
        // two play its 0.1 s and end in Idle.
        host.Step(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Had the second trigger survived, Idle would have gone to Pressed within these steps.
        host.Step(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Any_state_integer_conditions_play_and_enable_reset()
    {
        Journal.Calls.Value = null;
        var controller = new AnimatorController();
        controller.AddParameter("AnimationIndex", AnimatorParameterType.Int);
        controller.AddParameter("Play", AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        // The first state added becomes the default, as no other is named. It has no clip, which
        // is allowed.
        var idle = layer.AddState("Idle");
        var four = layer.AddState("Four", new AnimationClip("four", 0.5f, loop: true));
        var five = layer.AddState("Five");
        // Both any-state transitions test the same trigger, so the integer picks the target: 4
        // matches only Equals 4, and 5 matches only Greater 4.
        layer.AddAnyStateTransition(four).When("Play", AnimatorConditionMode.If).When("AnimationIndex", AnimatorConditionMode.Equals, 4);
        layer.AddAnyStateTransition(five).When("Play", AnimatorConditionMode.If).When("AnimationIndex", AnimatorConditionMode.Greater, 4);
        var (host, animator, _, _) = Build(controller);

        animator.SetInteger("AnimationIndex", 5);
        animator.SetTrigger("Play");
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Five"));

        // The trigger must be set again because entering Five consumed it. The animator is now in
        // Five, so this also shows the transition working from a state other than the default.
        animator.SetInteger("AnimationIndex", 4);
        animator.SetTrigger("Play");
        host.Step(11); // 10 frames of 0.05 s after entering: one full run of the 0.5 s loop
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Four"));
        Assert.True(info.Loop);
        Assert.Equal(1f, info.NormalizedTime, 3);

        // Play takes effect at once: the new state is readable without a step.
        animator.Play("Idle", 0, 0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.Play("Five");
        animator.Enabled = false;
        host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Five")); // a disabled animator does not step
        animator.Enabled = true;
        // Enabling starts again from the default state, so the Five chosen before the disable is
        // gone.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(4, animator.GetInteger("AnimationIndex")); // parameters survive a disable
        // The controller has one layer; asking for one that doesn't exist gives an invalid
        // snapshot rather than an exception.
        Assert.False(animator.GetCurrentAnimatorStateInfo(3).IsValid);
    }

    [Fact]
    public void Looping_clip_events_fire_once_per_run()
    {
        Journal.Calls.Value = null;
        var controller = new AnimatorController();
        // One event lies on the loop seam, at time 0, where it could easily be skipped or fired
        // twice.
        var clip = new AnimationClip("spin", 0.2f, loop: true).AddEvent(0f, "Start").AddEvent(0.1f, "Half");
        controller.AddLayer().AddState("Spin", clip);
        var (host, animator, _, _) = Build(controller);
        var receiver = animator.Node.AddComponent<Receiver>();
        host.Step(8); // 0.4 s: two runs
        // Start falls at 0, 0.2 and 0.4 s and Half at 0.1 and 0.3 s. The last Start belongs to the
        // third run, which begins exactly on the eighth step.
        Assert.Equal(["Start:0", "Half:0", "Start:0", "Half:0", "Start:0"], receiver.Events);
    }

    [Fact]
    public void Controller_reads_from_json()
    {
        Journal.Calls.Value = null;
        // Each key is a pair of time and value. ScaleY uses the default interpolation, while the
        // constant Alpha track jumps from 1 to 0 at its second key.
        const string json = """
        {
          "name": "Tab",
          "parameters": [ { "name": "Pressed", "type": "trigger" }, { "name": "Index", "type": "int", "default": 3 } ],
          "clips": [
            { "name": "press", "length": 0.1,
              "tracks": [ { "path": "Icon", "property": "ScaleY", "keys": [[0, 1], [0.1, 2]] },
                          { "path": "Icon", "property": "Alpha", "interpolation": "constant", "keys": [[0, 1], [0.05, 0]] } ],
              "events": [ { "time": 0.1, "name": "Done", "int": 2 } ] }
          ],
          "layers": [ { "name": "Base Layer", "default": "Idle",
            "states": [
              { "name": "Idle", "transitions": [ { "to": "Pressed", "conditions": [ { "parameter": "Pressed", "mode": "If" } ] } ] },
              { "name": "Pressed", "clip": "press", "transitions": [ { "to": "Idle", "exitTime": 1 } ] } ] } ]
        }
        """;
        // The error text is passed as the assert's message, so a refusal shows its reason in the
        // test output.
        Assert.True(AnimatorControllerReader.TryRead(json, out var controller, out var error), error);
        var (host, animator, icon, _) = Build(controller);
        var receiver = animator.Node.AddComponent<Receiver>();
        Assert.Equal(3, animator.GetInteger("Index"));
        animator.SetTrigger("Pressed");
        // The first step enters Pressed at time 0; the second brings it to 0.05, halfway through
        // ScaleY and exactly on Alpha's second key.
        host.Step(2);
        Assert.Equal(1.5f, icon.Transform.LocalScale.Y, 3);
        Assert.Equal(0f, icon.GetComponent<Fill>()!.Alpha);
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Idle has no clip to overwrite the scale, so the final pose of the press clip stays.
        Assert.Equal(2f, icon.Transform.LocalScale.Y, 3);
        Assert.Equal(["Done:2"], receiver.Events);
    }

    /// <summary>
    /// Covers text that can't be parsed as well as valid JSON that breaks a rule: names that refer
    /// to nothing, an unknown type, a key with one number, an event at 2 s in a 1 s clip, and a
    /// length that isn't a number.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "missing" } ] } ] }""", "unknown clip 'missing'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B" } ] } ] } ] }""", "unknown state 'B'")]
    [InlineData("""{ "parameters": [ { "name": "P", "type": "colour" } ] }""", "unknown type 'colour'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Q", "mode": "If" } ] } ] } ] } ] }""", "unknown parameter 'Q'")]
    [InlineData("""{ "clips": [ { "name": "c", "length": 1, "tracks": [ { "property": "ScaleX", "keys": [[0]] } ] } ] }""", "2 or 4 numbers")]
    [InlineData("""{ "clips": [ { "name": "c", "length": 1, "events": [ { "time": 2, "name": "late" } ] } ] }""", "outside clip")]
    [InlineData("""{ "clips": [ { "name": "c", "length": "long" } ] }""", "finite number")]
    public void Malformed_controllers_are_refused_with_a_reason(string json, string reason)
    {
        Assert.False(AnimatorControllerReader.TryRead(json, out _, out var error));
        // Only a part of the message is compared, so its other wording may change freely.
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Compares sampled times item by item, since repeated addition of 0.05f doesn't give exact
    /// quarters.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4f;
        /// <summary>
        /// Nearly equal values must not have different hashes, and a constant is the simplest way
        /// to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
