using System.Numerics;
using Kiln.Art;
using Kiln.Layout;
using Kiln.UI;
using Kiln.Animation;
using Kiln.App;
using Kiln.Audio;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Desktop.Demos;

/// <summary>
/// Motion on screen: a button played by an animator (Idle → Pressed → Idle, pressed on a timer),
/// a burst of coins every two seconds with a sound, and a star bobbing and pulsing on an easing
/// loop; over them the game's UI animations (<see cref="AnimDemoEffects"/>). Without a sound device the sound stays silent and the sources keep their bookkeeping.
/// </summary>
public sealed class AnimDemo : IDemo
{
    public const string PressTrigger = "Press";
    private const string CoinSound = "Sounds/CollectReward";
    private static readonly Rgba32 Background = new(24, 30, 52);

    public string Name => "anim";

    public void Build(DemoContext context)
    {
        var sheet = PlaceholderArt.CreateSheet(context.Paths.CachePath);
        var root = new Node("AnimDemo")
        {
            new Canvas(),
            DemoUi.PhoneScaler(),
            new Node("Background") { Placement.Fill(), new Image { Color = Background } },
            Button(sheet),
            CoinBurst(sheet, LoadClip(context.Paths, CoinSound)),
            BobbingStar(sheet),
        };
        AnimDemoEffects.Add(context, root, sheet);
        context.Engine.Scene.Add(root);
    }

    /// <summary>The animator's data: Idle loops until the trigger, Pressed squeezes the button and returns when its run ends.</summary>
    public static AnimatorController ButtonController()
    {
        var idleClip = new AnimationClip("ButtonIdle", 1f, loop: true)
            .AddTrack("", AnimatedProperty.ScaleX, AnimationCurve.Constant(0f, 1f, 1f))
            .AddTrack("", AnimatedProperty.ScaleY, AnimationCurve.Constant(0f, 1f, 1f));
        var squeeze = new AnimationCurve(new CurveKey(0f, 1f), new CurveKey(0.12f, 0.82f), new CurveKey(0.45f, 1f));
        var pressedClip = new AnimationClip("ButtonPressed", 0.45f)
            .AddTrack("", AnimatedProperty.ScaleX, squeeze)
            .AddTrack("", AnimatedProperty.ScaleY, squeeze);

        var controller = new AnimatorController("Button");
        controller.AddParameter(PressTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle", idleClip);
        var pressed = layer.AddState("Pressed", pressedClip);
        pressed.AddBehaviour<ShowStateOnLabel>();
        idle.AddBehaviour<ShowStateOnLabel>();
        idle.AddTransition(pressed).When(PressTrigger, AnimatorConditionMode.If);
        pressed.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private static Node Button(SpriteSheet sheet) => new("Button")
    {
        Centered(270, 200, 260, 96),
        new Image { Sprite = sheet.TryGetSprite("button", out var b) ? b : null, Type = ImageType.Sliced },
        new Node("Label")
        {
            Placement.Fill(),
            new Label { Text = "Idle", FontSize = 34, Alignment = TextAnchor.MiddleCenter, OutlineWidth = 0.6f, Color = Color.White, RaycastTarget = false },
        },
        new Animator { Controller = ButtonController() },
        new PressOnTimer { Interval = 1.2f },
    };

    internal static void AddCoinBurst(Node root, SpriteSheet sheet, AudioClip? clip) => root.Add(CoinBurst(sheet, clip));

    /// <summary>A burst of coins every two seconds, with a chime when there is a clip for it.</summary>
    private static Node CoinBurst(SpriteSheet sheet, AudioClip? clip)
    {
        var system = new ParticleSystem();
        var main = system.Main;
        main.Duration = 2f;
        main.Loop = true;
        main.StartLifetime = new FloatRange(1.4f, 1.8f);
        main.StartSpeed = new FloatRange(260f, 460f);
        main.StartSize = new FloatRange(34f, 50f);
        main.RotationSpeed = new FloatRange(-180f, 180f);
        main.Gravity = new Vector3(0f, -700f, 0f);
        system.Emission.RateOverTime = 0f;
        // Mid-cycle, so the first burst is in flight a second and a half after start.
        system.Emission.Bursts.Add(new ParticleBurst(1f, 24));
        system.Shape.ShapeType = ParticleShapeType.Cone;
        system.Shape.Radius = 12f;
        system.Shape.Angle = 40f;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = new ColorGradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White with { A = 0f }));
        var node = new Node("CoinBurst")
        {
            Centered(270, 560, 10, 10),
            system,
            new ParticleSystemRenderer { Sprite = sheet.TryGetSprite("coin", out var coin) ? coin : null },
        };
        if (clip == null) return node;
        node.Add(new AudioSource());
        node.Add(new ChimeOnBurst { Clip = clip });
        return node;
    }

    private static Node BobbingStar(SpriteSheet sheet) => new("Star")
    {
        Centered(270, 820, 96, 96),
        new Image { Sprite = sheet.TryGetSprite("star", out var s) ? s : null, PreserveAspect = true },
        new EasedBob { Ease = Ease.InOutSine, Period = 1.6f, Height = 40f, Pulse = 0.2f },
    };

    private static AudioClip? LoadClip(AppPaths paths, string path)
    {
        var resources = new BuiltinResources(paths, new TemplateRegistry());
        if (resources.TryLoad<AudioClip>(path, out var clip)) return clip;
        Log.Warning($"AnimDemo :: sound '{path}' not found under {resources.ContentFolder}; the burst stays silent");
        return null;
    }

    /// <summary>Centred at a point given from the parent's top left, y down.</summary>
    private static Placement Centered(float x, float y, float width, float height) =>
        Placement.FromTopLeft(x, y, width, height, new Vector2(0.5f, 0.5f));

    /// <summary>Stands in for a tap until input reaches the demo: pulls the animator's trigger at a steady interval.</summary>
    internal sealed class PressOnTimer : Behaviour
    {
        private float _elapsed;

        public float Interval { get; set; } = 1f;

        protected override void OnUpdate()
        {
            _elapsed += Engine!.Time.DeltaTime;
            if (_elapsed < Interval) return;
            _elapsed -= Interval;
            GetComponent<Animator>()?.SetTrigger(PressTrigger);
        }
    }

    /// <summary>Writes the entered state's name on the button's label.</summary>
    private sealed class ShowStateOnLabel : AnimatorStateHook
    {
        public override void OnStateEnter(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex)
        {
            var label = animator.GetComponentInChildren<Label>();
            if (label == null) return;
            label.Text = stateInfo.IsName("Pressed") ? "Pressed!" : "Idle";
        }
    }

    /// <summary>Plays the clip once each time the system on this node emits (the burst is its only emission).</summary>
    private sealed class ChimeOnBurst : Behaviour
    {
        private int _lastCount;
        private int _bursts;

        public AudioClip? Clip { get; set; }

        protected override void OnLateUpdate()
        {
            var system = GetComponent<ParticleSystem>();
            if (system == null) return;
            var count = system.ParticleCount;
            if (count > _lastCount)
            {
                _bursts++;
                var source = GetComponent<AudioSource>();
                if (Clip != null && source != null) source.PlayOneShot(Clip);
                Log.Info($"AnimDemo :: coin burst {_bursts}: {count - _lastCount} coins, sounds playing {source?.OneShotCount ?? 0}");
            }
            _lastCount = count;
        }
    }

    /// <summary>A looping tween: up and down by <see cref="Height"/> and a matching pulse, eased both ways.</summary>
    internal sealed class EasedBob : Behaviour
    {
        private float _time;
        private Vector2 _home;

        public Ease Ease { get; set; } = Ease.InOutSine;

        public float Period { get; set; } = 1f;

        public float Height { get; set; } = 20f;

        public float Pulse { get; set; } = 0.1f;

        protected override void OnStart() => _home = Transform.AnchoredPosition;

        protected override void OnUpdate()
        {
            _time = (_time + Engine!.Time.DeltaTime) % Period;
            var half = Period / 2f;
            // Out on the first half, back on the second: a ping-pong of one easing.
            var t = _time < half ? _time / half : 2f - _time / half;
            var k = Easing.Evaluate(Ease, t);
            Transform.AnchoredPosition = _home + new Vector2(0f, Height * k);
            var scale = 1f + Pulse * k;
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
