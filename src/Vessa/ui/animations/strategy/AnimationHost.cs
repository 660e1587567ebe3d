using qmx.core.pools;

namespace qmx.strategy.animation;

/// <summary>A pooled animation: its id and resource path, the pooled copy it plays on and what drives it.</summary>
public class AnimationHost
{
    public int ID;
    public string? Path;
    public PooledKilnObject? PooledKilnObject;
    public IAnimationHostObject? AnimationHostObject;

    /// <summary>True without a host object, else when the host object has finished.</summary>
    public bool Dispose => AnimationHostObject == null || AnimationHostObject.Dispose();

    public void Play() => AnimationHostObject?.Play();

    public void Update() => AnimationHostObject?.Update();
}
