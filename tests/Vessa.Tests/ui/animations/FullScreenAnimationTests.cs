/*
 * Checks the view that drives a full-screen animation from a record, and the particle, animator
 * and host components around it. Most tests build a Rig, which puts an animator, a view, a burst
 * effect and two leftover nodes into a window and keeps the events recorded there. A test then
 * hands the view a record or calls a component directly, steps the scene's host where time has to
 * pass, and reads the outcome from the rig.
 */
using Kiln.Animation;
using Vessa.Tests;
using Kiln.Particles;
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Animations;

public class FullScreenAnimationTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so nodes and elapsed frames do
    /// not pass from one case to another.
    /// </summary>
    private readonly AnimationScene _scene = new();

    /// <summary>
    /// The 7 is what the test writes beforehand, so a 7 here means the render left the parameter
    /// alone. Index 5 is written under ForceEnd but not under None, and index 0 is not written
    /// under Play or End.
    /// </summary>
    public static TheoryData<AnimatorState, int, bool, int, bool, bool, bool> Renders => new()
    {
        // state, index → animator enabled, "AnimationIndex", "Play" set, "Ending" set, particles playing
        { AnimatorState.None, 5, false, 7, false, false, false },
        { AnimatorState.Play, 0, true, 7, true, false, true },
        { AnimatorState.ForceEnd, 5, true, 5, false, false, false },
        { AnimatorState.End, 0, true, 7, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Renders))]
    public void The_record_drives_the_animator_and_the_effects(AnimatorState state, int index, bool enabled, int animationIndex, bool play, bool ending, bool particles)
    {
        var rig = new Rig(_scene);
        // Switched off and given a marker value first, so that a render which enables the animator
        // or writes the index shows up as a change.
        rig.Animator.Enabled = false;
        rig.Animator.SetInteger("AnimationIndex", 7);

        rig.View.SetState(new ResultData(index, state));
        rig.View.Render();

        Assert.Equal(enabled, rig.Animator.Enabled);
        Assert.Equal(animationIndex, rig.Animator.GetInteger("AnimationIndex"));
        Assert.Equal((play, ending), (rig.Animator.IsTriggerSet(ResultView.Play), rig.Animator.IsTriggerSet(ResultView.Ending)));
        Assert.Equal(particles, rig.Particles.IsPlaying());
    }

    [Fact]
    public void When_done_the_view_hides_its_leftovers_stops_the_animator_and_reports_once_with_its_record()
    {
        var rig = new Rig(_scene);
        var state = new ResultData(2, AnimatorState.End);
        rig.View.SetState(state);
        // One leftover is already inactive, so the clean-up meets both cases and must leave this
        // one inactive.
        rig.Hidden.SetActive(false);

        rig.View.OnAnimationDone();

        var done = Assert.Single(rig.Events);
        Assert.Equal(new UIEventArgs(state, null, "ANIMATION_DONE"), done);
        Assert.False(rig.Leftover.ActiveSelf);
        Assert.False(rig.Hidden.ActiveSelf);
        Assert.False(rig.Animator.Enabled);
    }

    [Fact]
    public void Our_controller_plays_until_ending_is_asked_and_its_clip_end_reports_done()
    {
        var rig = new Rig(_scene);
        rig.View.SetState(new ResultData(1, AnimatorState.Play));
        _scene.Host.Step(90);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Play"));
        Assert.Empty(rig.Events);

        rig.View.SetState(new ResultData(1, AnimatorState.End));
        Assert.True(_scene.Host.StepUntil(() => rig.Events.Count > 0, maxFrames: 120));
        // Thirty further frames give a repeated report time to arrive; the list compared below
        // would then hold two entries.
        _scene.Host.Step(30);

        Assert.Equal(["ANIMATION_DONE"], rig.Events.Select(e => e.EventSubtype));
        Assert.False(rig.Animator.Enabled);
    }

    [Fact]
    public void A_particle_listener_shows_its_effect_only_while_it_plays_and_reports_its_natural_stop()
    {
        var rig = new Rig(_scene);
        var listener = new StopCounter();
        rig.Particles.AddListener(listener);
        var renderer = rig.Particles.ParticleRenderer!;
        Assert.Same(rig.Particles.GetComponent<ParticleSystemRenderer>(), renderer);

        // Playing turns the renderer on and sets the stop action to Callback, through which the
        // system's own end gets back to the listener.
        rig.Particles.PlayParticle();
        Assert.Equal((true, true, ParticleStopAction.Callback), (rig.Particles.IsPlaying(), renderer.Enabled, rig.Particles.MainParticle!.Main.StopAction));
        Assert.True(_scene.Host.StepUntil(() => listener.Stops > 0, maxFrames: 120));
        _scene.Host.Step(10);
        Assert.Equal(1, listener.Stops);
        Assert.False(renderer.Enabled);
        Assert.True(rig.Particles.IsPlaying()); // the natural stop leaves the flag as it was

        // An explicit stop and a disable are not reported; a disabled listener does not play.
        rig.Particles.PlayParticle();
        // Stopping by hand puts the stop action back to None, so the end of this run brings no
        // callback and the count stays at 1.
        rig.Particles.StopParticle();
        Assert.Equal((false, false, ParticleStopAction.None), (rig.Particles.IsPlaying(), renderer.Enabled, rig.Particles.MainParticle.Main.StopAction));
        rig.Particles.PlayParticle();
        rig.Particles.Enabled = false;
        Assert.False(rig.Particles.IsPlaying());
        rig.Particles.PlayParticle();
        Assert.False(rig.Particles.IsPlaying());
        _scene.Host.Step(60);
        Assert.Equal(1, listener.Stops);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 0.99 s of a 1 s state is unfinished, and
    /// exactly 1 s counts as played through.
    /// </summary>
    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1f, true)]
    public void An_animator_host_is_done_once_its_state_has_played_through(float seconds, bool done)
    {
        var rig = new Rig(_scene);
        var animatorHost = rig.Root.AddComponent<AnimatorAnimationHost>();
        animatorHost.Animator = rig.Animator;
        var host = rig.Root.AddComponent<AnimationHost>();
        host.AnimationHostObjects = [animatorHost];
        rig.Animator.Update(seconds); // "Idle" lasts 1 s

        // On this type Dispose is a bool property that answers whether the animations are done, so
        // reading it is a query.
        Assert.Equal(done, host.Dispose);
    }

    [Fact]
    public void A_host_with_no_animations_is_done_at_once_and_particle_hosts_wait_for_their_children()
    {
        var rig = new Rig(_scene);
        var host = rig.Root.AddComponent<AnimationHost>();
        Assert.True(host.Dispose);
        host.AnimationHostObjects = [];
        Assert.True(host.Dispose);

        var particleHost = rig.Root.AddComponent<ParticleAnimationHost>();
        host.AnimationHostObjects = [particleHost];
        particleHost.ParticleSystems = [];
        Assert.True(host.Dispose);
        // The parent is the one system in the host's list and is not played. The rig's burst sits
        // on a child node, so the host has to look down the tree to find live particles.
        var parent = new ParticleSystem();
        parent.Main.PlayOnAwake = false;
        rig.Root.AddComponent(parent);
        particleHost.ParticleSystems = [parent];
        var child = rig.Particles.MainParticle!;
        Assert.True(host.Dispose);
        child.Emit(3);
        Assert.False(host.Dispose);
        // The type of the same name in another namespace answers through a method, not a property,
        // and must agree about the live child.
        Assert.False(new qmx.strategy.animation.ParticleAnimationHost { ParticleSystems = [parent] }.Dispose());
    }

    [Fact]
    public void An_animation_listener_plays_through_a_fresh_trigger_and_stops_when_finished_or_disabled()
    {
        var rig = new Rig(_scene);
        rig.Animator.Enabled = false;
        var listener = rig.Root.With(new AnimationListener { Animator = rig.Animator });

        listener.PlayAnimation();
        Assert.Equal((true, true), (rig.Animator.Enabled, rig.Animator.IsTriggerSet(AnimationListener.Show)));
        listener.AnimationFinished();
        Assert.Equal((false, false), (rig.Animator.Enabled, rig.Animator.IsTriggerSet(AnimationListener.Show)));

        // A second play lets the disable path start from a running animation; it must undo the
        // same two things as a finish.
        listener.PlayAnimation();
        listener.Enabled = false;
        Assert.Equal((false, false), (rig.Animator.Enabled, rig.Animator.IsTriggerSet(AnimationListener.Show)));
    }

    [Fact]
    public void The_particle_test_view_seeds_its_particles_when_enabled_then_holds_and_ages_them_by_hand()
    {
        var rig = new Rig(_scene);
        var system = rig.Particles.MainParticle!;
        // A live particle whose position and velocity differ from the seeded ones, so the checks
        // show that it was moved and halted.
        system.SetParticles([new Particle { Position = new System.Numerics.Vector3(50f, 0f, 0f), Velocity = System.Numerics.Vector3.One, StartLifetime = 9f, RemainingLifetime = 9f, StartSize = 2f }]);
        var node = AnimationScene.Child(rig.Root, "ParticleTest");
        // The node is inactive while the view is added, so the view is enabled at a known moment,
        // with its ParticleSystem already set.
        node.SetActive(false);
        node.With(new ParticleAnimView { ParticleSystem = system });
        using var log = new LogCapture();

        node.SetActive(true);
        var seeded = system.Particles.ToArray();
        Assert.Equal(11, seeded.Length); // the live one moved to the seed point, and ten emitted
        Assert.Equal((new System.Numerics.Vector3(1f, -1f, 1f), System.Numerics.Vector3.Zero), (seeded[0].Position, seeded[0].Velocity));
        Assert.Equal(10f, system.Emission.RateOverTime);

        _scene.Host.Step();
        var first = system.Particles[0];
        Assert.Equal(System.Numerics.Vector3.Zero, first.Velocity);
        Assert.True(first.RemainingLifetime < 8f + 1e-3f, $"{first.RemainingLifetime}"); // one a frame, besides the frame's own time
        Assert.Equal(1, log.Count("count: 11"));
        Assert.False(system.SizeOverLifetime.Enabled);
    }

    /// <summary>
    /// A record struct, so two values with the same index and state are equal, also when boxed
    /// inside an event.
    /// </summary>
    private readonly record struct ResultData(int AnimationIndex, AnimatorState AnimationState) : AllScreenAnimationView<ResultData>.IAllScreenAnimationViewData;

    private sealed class ResultView : AllScreenAnimationView<ResultData>;

    private sealed class StopCounter : IParticleListener
    {
        public int Stops;
        public bool IsPlaying() => false;
        public void PlayParticle() { }
        public void Stopped() => Stops++;
    }

    /// <summary>A full-screen animation in a window: our controller, a panel, a short burst effect and two leftovers.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Order matters: the nodes and components come first because the view's initialiser refers
        /// to them, SetUp then gives the view its window, and the event list returned last fills as
        /// later events arrive.
        /// </summary>
        public Rig(AnimationScene scene)
        {
            var (root, window) = scene.Window("AllScreen");
            Root = AnimationScene.Child(root, "Result", 270, 480, 540, 960);
            AnimationScene.Child(Root, "Panel", 270, 480, 300, 300);
            var effect = AnimationScene.Child(Root, "Burst");
            var system = new ParticleSystem();
            system.Main.PlayOnAwake = false;
            system.Main.Loop = false;
            // Five particles are born at time 0 and live 0.3 s, longer than the 0.1 s of emission,
            // so without looping the effect ends by itself about 0.3 s after it starts.
            system.Main.Duration = 0.1f;
            system.Main.StartLifetime = 0.3f;
            system.Emission.RateOverTime = 0f;
            system.Emission.Bursts.Add(new ParticleBurst(0f, 5));
            effect.AddComponent(system);
            effect.AddComponent(new ParticleSystemRenderer());
            Particles = effect.With(new ParticleListener());
            Leftover = AnimationScene.Child(Root, "Leftover");
            Hidden = AnimationScene.Child(Root, "Hidden");
            Animator = Root.With(new Animator { Controller = AnimationTemplates.AllScreenAnimation() });
            View = Root.With(new ResultView { Animator = Animator, Particles = [Particles], SceneNodesToDisableAtEnd = [Leftover, Hidden] });
            View.SetUp(window);
            Events = window.Record();
        }

        public Node Root { get; }
        public Animator Animator { get; }
        public ResultView View { get; }
        public ParticleListener Particles { get; }
        public Node Leftover { get; }
        public Node Hidden { get; }
        public List<UIEventArgs> Events { get; }
    }
}
