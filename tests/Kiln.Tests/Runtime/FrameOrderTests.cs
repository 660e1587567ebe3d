/*
 * Pins the order of the steps inside one engine frame. Small participants, each tied to one or
 * more steps, write a fixed word to a shared journal when the engine calls them. The test first
 * runs one unrecorded frame so that the target is drawn and its participant has started, then adds
 * work that must happen for the first time in the next frame, switches recording on and steps
 * once. The journal must then equal the expected list exactly, so a step that is missing, moved or
 * repeated later in the frame fails the test.
 */
using System.Collections;
using System.Numerics;
using Kiln.Animation;
using Kiln.App;
using Kiln.Audio;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Particles;
using Kiln.Rendering;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;

namespace Kiln.Tests.Runtime;

/// <summary>
/// One frame with a participant in every step, each writing to a journal when the engine reaches it.
/// Every participant is real engine work (a behaviour, a service, a routine, an animator, a particle
/// system, the audio backend, a layout group, the renderer), so moving a step inside the frame shows.
/// </summary>
public class FrameOrderTests
{
    /// <summary>
    /// The words must match those the participants write, letter for letter. A new step needs both
    /// an entry here and something that writes it during the recorded frame.
    /// </summary>
    private static readonly string[] DocumentedOrder =
    [
        "clock", "fixed update", "platform events", "input", "start", "update", "tick", "routine",
        "animators", "particles", "late update", "late tick", "audio", "deferred destroy",
        "will render", "layout", "draw",
    ];

    private sealed class Journal
    {
        public List<string> Entries { get; } = [];

        public bool Recording { get; set; }

        public void Write(string entry)
        {
            // Repeats in a row collapse into one entry, since a frame may hold several fixed
            // updates and two participants both write "update". A word that returns after another
            // one is kept: update, tick, update gives three entries, so a step split in two still
            // shows.
            if (Recording && (Entries.Count == 0 || Entries[^1] != entry)) Entries.Add(entry);
        }
    }

    private sealed class JournalRenderer(Journal journal) : IRenderBackend
    {
        public void Render(DrawList list, Screen screen) => journal.Write("draw");
    }

    private sealed class JournalAudio(Journal journal) : IAudioBackend
    {
        public bool IsDeviceReady => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => null;
        public void Update() => journal.Write("audio");
        public void Unload(AudioClip clip) { }
    }

    /// <summary>
    /// One object serves both the tick and the late tick, which the container finds through the two
    /// interfaces it is bound to.
    /// </summary>
    private sealed class Services(Journal journal) : ITickable, ILateTickable
    {
        public void Tick() => journal.Write("tick");
        public void LateTick() => journal.Write("late tick");
    }

    /// <summary>
    /// Covers the steps that reach a component through a callback: lifecycle methods, the pointer
    /// press, the animation event and the particle stop. The last three arrive because the
    /// animator, the particle system and the image sit on the same node.
    /// </summary>
    private sealed class Participant : Behaviour, IPointerDownHandler, IAnimationEventReceiver, IParticleSystemStoppedReceiver
    {
        public Journal Journal = null!;
        public Node? DestroyOnUpdate;
        protected internal override void OnFixedUpdate() => Journal.Write("fixed update");
        protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Write("platform events");
        public void OnPointerDown(PointerEvent eventData) => Journal.Write("input");
        protected internal override void OnStart() => Journal.Write("start");
        protected internal override void OnUpdate()
        {
            Journal.Write("update");
            // The field is null in the first frame, and stays null for the participant on Late, so
            // this relies on Destroy accepting null.
            Destroy(DestroyOnUpdate);
        }
        public void OnAnimationEvent(Animator animator, AnimationEvent animationEvent) => Journal.Write("animators");
        public void OnParticleSystemStopped(ParticleSystem system) => Journal.Write("particles");
        protected internal override void OnLateUpdate() => Journal.Write("late update");
    }

    private sealed class Doomed : Component
    {
        public Journal Journal = null!;
        /// <summary>
        /// The node is destroyed during "update", yet this entry is expected only after "audio",
        /// which shows that destruction waits for the end of the frame.
        /// </summary>
        protected internal override void OnDestroy() => Journal.Write("deferred destroy");
    }

    private sealed class JournalLayout : LayoutGroup
    {
        public Journal Journal = null!;
        public override void CalculateLayoutInputVertical() { }
        /// <summary>
        /// Only the horizontal pass writes, which is enough to place the layout between "will
        /// render" and "draw".
        /// </summary>
        public override void SetLayoutHorizontal() => Journal.Write("layout");
        public override void SetLayoutVertical() { }
    }

    private static IEnumerator EveryFrame(Journal journal)
    {
        // The loop never ends by itself, so the routine still has a turn in the recorded frame,
        // after the unrecorded one.
        while (true)
        {
            journal.Write("routine");
            yield return null;
        }
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        var journal = new Journal();
        // Longer than the fixed step, so the frame has fixed updates.
        var host = new HeadlessHost(0.05f, new JournalRenderer(journal), new JournalAudio(journal));
        var engine = host.Engine;
        using var context = new SceneContext(engine, new DiContainer());
        // The services are bound before Initialize, so that the context can find them when it
        // starts up.
        context.Container.BindInterfacesAndSelfTo<Services>().FromInstance(new Services(journal));
        context.Initialize();
        engine.AddHook(FramePhase.Clock, () => journal.Write("clock"));
        engine.Ui.WillRenderCanvases += () => journal.Write("will render");

        var canvas = host.CreateNode("Canvas");
        canvas.AddComponent(new Canvas());
        var target = new Node("Target");
        target.SetParent(canvas, false);
        target.Transform.SizeDelta = new Vector2(200, 200);
        target.AddComponent(new Image());
        var participant = new Participant { Journal = journal };
        target.AddComponent(participant);
        participant.StartRoutine(EveryFrame(journal));
        host.Step(); // drawn once, so the press below has something to hit

        // Made just before the journalled frame: their first start, step, stop and layout fall in it.
        var clip = new AnimationClip("Tick", 1f, loop: true).AddEvent(0.01f, "tick");
        var controller = new AnimatorController();
        controller.AddLayer().AddState("Only", clip);
        target.AddComponent(new Animator { Controller = controller });
        var particles = new ParticleSystem();
        // A duration of 0.01 s without looping and with no emission over time lets the system stop
        // within one 0.05 s frame, and the Callback action reports that stop to the participant.
        particles.Main.Duration = 0.01f;
        particles.Main.Loop = false;
        particles.Main.StopAction = ParticleStopAction.Callback;
        particles.Emission.RateOverTime = 0f;
        target.AddComponent(particles);
        var late = new Node("Late");
        late.SetParent(canvas, false);
        // The participant on the target has used up its start in the first frame, so this new one
        // supplies the "start" entry.
        late.AddComponent(new Participant { Journal = journal });
        late.AddComponent(new JournalLayout { Journal = journal });
        var doomed = host.CreateNode("Doomed");
        doomed.AddComponent(new Doomed { Journal = journal });
        participant.DestroyOnUpdate = doomed;
        // The focus change and the press are only queued here. The next frame delivers them, as
        // "platform events" and "input".
        engine.Application.PostFocus(false);
        host.Input.Press(HeadlessHost.ScreenCenterOf(target));

        // Switched on only now, so that entries from the setup and the first frame stay out of the
        // journal.
        journal.Recording = true;
        host.Step();

        Assert.Equal(DocumentedOrder, journal.Entries);
    }
}
