using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>
/// Plays a list of animations and tells, through <see cref="Dispose"/>, when all of them have
/// finished; its caller plays it and then polls once per frame.
/// </summary>
public class AnimationHost : Behaviour
{
    private List<IAnimationHostObject>? _animationHostObjects;

    public List<IAnimationHostObject>? AnimationHostObjects
    {
        get => _animationHostObjects;
        set => _animationHostObjects = value;
    }

    /// <summary>True without a list, or when every animation of it has finished (an empty list at once).</summary>
    public bool Dispose
    {
        get
        {
            var list = _animationHostObjects;
            if (list == null) return true;
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i].Dispose()) return false;
            }
            return true;
        }
    }

    public void Play()
    {
        var list = _animationHostObjects;
        if (list == null)
        {
            Log.Warning($"AnimationHost.Play :: '{Name}' has no animations to play");
            return;
        }
        for (var i = 0; i < list.Count; i++) list[i].Play();
    }
}
