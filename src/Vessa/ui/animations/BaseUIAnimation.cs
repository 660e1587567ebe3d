using Kiln.Scenes;

namespace qmx.core.ui.animations;

/// <summary>The base of the scene's tween animations, started by an event name passed to their <c>Execute</c>.</summary>
public abstract class BaseUIAnimation : Behaviour
{
    /// <summary>The two animation type names.</summary>
    public static class UIAnimationType
    {
        public static readonly string APPEAR = "APPEAR";
        public static readonly string DISAPPEAR = "DISAPPEAR";
    }

    /// <summary>The frame's scaled delta time; none outside a running scene.</summary>
    protected float FrameDeltaTime => Engine?.Time.DeltaTime ?? 0f;
}
