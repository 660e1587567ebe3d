namespace Kiln.Animation;

/// <summary>
/// A named moment of a clip. When the playing clip passes it, the animator hands it to the
/// <see cref="IAnimationEventReceiver"/> components of its node, which decide by name what to do.
/// </summary>
public sealed record AnimationEvent(float Time, string Name, string StringParameter = "", int IntParameter = 0, float FloatParameter = 0f);
