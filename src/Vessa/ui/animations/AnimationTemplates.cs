using Kiln.Animation;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.ui.animations;

namespace Vessa.UI;

/// <summary>
/// The game's own effect templates, animator controllers and tween presets for its UI animations.
/// Effects simulate in their root's local space, as the coin flights steer them there.
/// </summary>
public static class AnimationTemplates
{
    public const string CoinFlightPath = "Prefabs/Effects/CoinFlight";
    public const int CoinFlightParticles = 30;

    /// <summary>Registers the effect templates under their resource paths.</summary>
    public static void Register(TemplateRegistry registry, Sprite? coin)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(CoinFlightPath, () => CoinFlight(coin));
    }

    /// <summary>A splash of coins bursting from the spawn point; the flight steers them to the counter after its delay.</summary>
    public static Template CoinFlight(Sprite? coin, int count = CoinFlightParticles) => new DelegateTemplate(() =>
    {
        var system = new ParticleSystem();
        var main = system.Main;
        main.Duration = 0.2f;
        main.Loop = false;
        main.StartLifetime = new FloatRange(4f, 5f);
        main.StartSpeed = new FloatRange(120f, 320f);
        main.StartSize = new FloatRange(30f, 42f);
        main.RotationSpeed = new FloatRange(-240f, 240f);
        main.MaxParticles = Math.Max(count, 1);
        system.Emission.RateOverTime = 0f;
        system.Emission.Bursts.Add(new ParticleBurst(0f, count));
        system.Shape.ShapeType = ParticleShapeType.Circle;
        system.Shape.Radius = 20f;
        return new Node("CoinFlight")
        {
            system,
            new ParticleSystemRenderer { Sprite = coin },
        };
    });

    /// <summary>
    /// A full-screen animation's controller: "Idle" until the trigger "Play", "Play" loops until the
    /// trigger "Ending", "Ending" plays out, calls "OnAnimationDone" at its end and returns to "Idle".
    /// Clips move the node at <paramref name="panelPath"/> (relative to the animator's node).
    /// </summary>
    public static AnimatorController AllScreenAnimation(string panelPath = "Panel")
    {
        var hidden = AnimationCurve.Constant(0f, 1f, 0f);
        var idle = new AnimationClip("AllScreenIdle", 1f, loop: true)
            .AddTrack(panelPath, AnimatedProperty.ScaleX, hidden)
            .AddTrack(panelPath, AnimatedProperty.ScaleY, hidden);
        var pop = new AnimationCurve(new CurveKey(0f, 0.2f), new CurveKey(0.25f, 1.12f), new CurveKey(0.4f, 1f), new CurveKey(1.2f, 1f));
        var play = new AnimationClip("AllScreenPlay", 1.2f, loop: true)
            .AddTrack(panelPath, AnimatedProperty.ScaleX, pop)
            .AddTrack(panelPath, AnimatedProperty.ScaleY, pop)
            .AddTrack(panelPath, AnimatedProperty.RotationZ, new AnimationCurve(new CurveKey(0f, -8f), new CurveKey(0.6f, 8f), new CurveKey(1.2f, -8f)));
        var shrink = AnimationCurve.EaseInOut(0f, 1f, 0.5f, 0f);
        var ending = new AnimationClip("AllScreenEnding", 0.5f)
            .AddTrack(panelPath, AnimatedProperty.ScaleX, shrink)
            .AddTrack(panelPath, AnimatedProperty.ScaleY, shrink)
            .AddEvent(0.5f, "OnAnimationDone");

        var controller = new AnimatorController("AllScreenAnimation");
        controller.AddParameter("AnimationIndex", AnimatorParameterType.Int);
        controller.AddParameter("Play", AnimatorParameterType.Trigger);
        controller.AddParameter("Ending", AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var idleState = layer.AddState("Idle", idle);
        var playState = layer.AddState("Play", play);
        var endingState = layer.AddState("Ending", ending);
        idleState.AddTransition(playState).When("Play", AnimatorConditionMode.If);
        playState.AddTransition(endingState).When("Ending", AnimatorConditionMode.If);
        endingState.AddTransition(idleState).WithExitTime(1f);
        return controller;
    }

    /// <summary>A panel growing into place (scale from 0.6 with a small overshoot).</summary>
    public static List<ValueTween> Appear() =>
    [
        new() { Component = TransformComponent.ScaleX, StartValue = 0.6f, EndValue = 1f, Curve = Overshoot() },
        new() { Component = TransformComponent.ScaleY, StartValue = 0.6f, EndValue = 1f, Curve = Overshoot() },
    ];

    /// <summary>A panel shrinking away; it ends at 0, so it stops when its time is up.</summary>
    public static List<ValueTween> Disappear() =>
    [
        new() { Component = TransformComponent.ScaleX, StartValue = 1f, EndValue = 0f, Curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f) },
        new() { Component = TransformComponent.ScaleY, StartValue = 1f, EndValue = 0f, Curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f) },
    ];

    /// <summary>A list's content gliding horizontally from one anchored x to another.</summary>
    public static ScrollRectValueTween Glide(float from, float to, float seconds) =>
        new ScrollRectValueTweenBuilder()
            .CreateType(ScrollRectType.HorizontalNormalizedPosition)
            .From(from)
            .To(to)
            .WithDuration(seconds)
            .WithCurve(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));

    /// <summary>Every tween preset above, for checks over all of them.</summary>
    public static IEnumerable<ValueTween> AllTransformTweens() => Appear().Concat(Disappear());

    private static AnimationCurve Overshoot() => new(new CurveKey(0f, 0f), new CurveKey(0.7f, 1.08f), new CurveKey(1f, 1f));
}
