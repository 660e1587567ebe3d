using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>One animation an <see cref="AnimationHost"/> plays: an animator or a set of particle systems.</summary>
public abstract class IAnimationHostObject : Behaviour
{
    public abstract void Play();

    /// <summary>True when the animation has finished.</summary>
    public abstract bool Dispose();
}
