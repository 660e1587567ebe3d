namespace qmx.strategy.animation;

/// <summary>One animation a plain-object <see cref="AnimationHost"/> drives, stepped by its owner once per frame.</summary>
public interface IAnimationHostObject
{
    void Play();

    void Update();

    /// <summary>True when the animation has finished.</summary>
    bool Dispose();
}
