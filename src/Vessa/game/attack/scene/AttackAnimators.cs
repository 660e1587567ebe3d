using Kiln.Animation;

namespace Vessa.Attack;

/// <summary>The attack scene's animator controllers, built in code with the state, trigger and clip names the views rely on.</summary>
public static class AttackAnimators
{
    /// <summary>The versus overlay's node under the pre-game animator.</summary>
    public const string OverlayPath = "Overlay";

    /// <summary>How long the versus animation plays before the attack starts.</summary>
    public const float PreGameSeconds = 1.5f;

    public const string BallPath = "Ball", SplashPath = "Splash";

    /// <summary>Seconds of the launch and of the flight itself.</summary>
    public const float LaunchSeconds = 0.1f, FlightSeconds = 0.6f;

    /// <summary>The versus animation: "PreGame_Anim" shows the overlay for its length, then "Done" hides it.</summary>
    public static AnimatorController PreGame()
    {
        var controller = new AnimatorController("PreGame");
        controller.AddParameter(PreGameAnimationView.StartTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var play = layer.AddState(PreGameAnimationView.ClipName, new AnimationClip(PreGameAnimationView.ClipName, PreGameSeconds)
            .AddTrack(OverlayPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, PreGameSeconds, 1f)));
        var done = layer.AddState("Done", new AnimationClip("PreGame_Done", 0.1f)
            .AddTrack(OverlayPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 0f)));
        done.Loop = true;
        layer.DefaultState = play;
        play.AddTransition(done).WithExitTime(1f);
        return controller;
    }

    /// <summary>
    /// The shot's flight: "Fly" leaves "Idle" for "Start" (the launch), then "Flying" moves the ball
    /// along the path and "Finished" hides it and shows the splash. "Height" and "Side" are kept for art
    /// that varies the arc.
    /// </summary>
    public static AnimatorController Flight()
    {
        var controller = new AnimatorController("Flight");
        controller.AddParameter(AttackBulletVisualsView.HeightParameter, AnimatorParameterType.Int);
        controller.AddParameter(AttackBulletVisualsView.SideParameter, AnimatorParameterType.Bool);
        controller.AddParameter(AttackBulletVisualsView.FlyTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle", new AnimationClip("Idle", 0.1f, loop: true)
            .AddTrack(BallPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 0f))
            .AddTrack(SplashPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 0f)));
        var half = AttackWindowTemplate.PathWidth / 2f;
        var start = layer.AddState(CannonballFlyState.StartState, new AnimationClip("Launch", LaunchSeconds)
            .AddTrack(BallPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, LaunchSeconds, 1f))
            .AddTrack(BallPath, AnimatedProperty.PositionX, AnimationCurve.Constant(0f, LaunchSeconds, half)));
        // The path's art runs from its +x end (the weapon) to its -x end (the landing point).
        var flying = layer.AddState("Flying", new AnimationClip("Flying", FlightSeconds)
            .AddTrack(BallPath, AnimatedProperty.PositionX, AnimationCurve.Linear(0f, half, FlightSeconds, -half)));
        var finished = layer.AddState(CannonballFlyState.FinishedState, new AnimationClip("Landed", 0.1f, loop: true)
            .AddTrack(BallPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 0f))
            .AddTrack(SplashPath, AnimatedProperty.Active, AnimationCurve.Constant(0f, 0.1f, 1f)));
        layer.DefaultState = idle;
        layer.AddAnyStateTransition(start).When(AttackBulletVisualsView.FlyTrigger, AnimatorConditionMode.If);
        start.AddTransition(flying).WithExitTime(1f);
        flying.AddTransition(finished).WithExitTime(1f);
        start.AddBehaviour<CannonballFlyState>();
        finished.AddBehaviour<CannonballFlyState>();
        return controller;
    }

    /// <summary>The camera zoom: one state per request, each reached from any state by its trigger.</summary>
    public static AnimatorController Zoom()
    {
        var controller = new AnimatorController("Zoom");
        var layer = controller.AddLayer();
        layer.DefaultState = layer.AddState("Idle");
        foreach (var zoom in new[] { AttackZoomView.ZoomType.StartZoom, AttackZoomView.ZoomType.StartZoomOut, AttackZoomView.ZoomType.ZoomOut, AttackZoomView.ZoomType.ZoomIn })
        {
            var name = zoom.ToString();
            controller.AddParameter(name, AnimatorParameterType.Trigger);
            layer.AddAnyStateTransition(layer.AddState(name)).When(name, AnimatorConditionMode.If);
        }
        return controller;
    }

    /// <summary>The gun: "Show" and "Hide" triggers.</summary>
    public static AnimatorController Gun()
    {
        var controller = new AnimatorController("Gun");
        controller.AddParameter(GunAnimationView.ShowTrigger, AnimatorParameterType.Trigger);
        controller.AddParameter(GunAnimationView.HideTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var shown = layer.AddState("Shown");
        var hidden = layer.AddState("Hidden");
        layer.DefaultState = shown;
        layer.AddAnyStateTransition(shown).When(GunAnimationView.ShowTrigger, AnimatorConditionMode.If);
        layer.AddAnyStateTransition(hidden).When(GunAnimationView.HideTrigger, AnimatorConditionMode.If);
        return controller;
    }
}
