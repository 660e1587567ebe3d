using Kiln.UI;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>
/// The allow-list of component types that templates described as data (bundle templates) may use,
/// by type name. Nothing outside this list can be created from a bundle: bundles carry no code.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Func<ComponentArgs, Component>> _factories = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>The registry bundles use unless a load names another: the engine's own types, and
    /// whatever the composition root adds.</summary>
    public static ComponentTypeRegistry Default { get; } = WithEngineTypes();

    /// <summary>A registry holding the engine components bundle art needs: "Image" (field "sprite",
    /// optional "color") and "SpriteFrameAnimator" (fields "frames", "framesPerSecond", optional "loop").</summary>
    public static ComponentTypeRegistry WithEngineTypes()
    {
        var registry = new ComponentTypeRegistry();
        registry.Register(nameof(Image), CreateImage);
        registry.Register(nameof(SpriteFrameAnimator), CreateSpriteFrameAnimator);
        return registry;
    }

    /// <summary>Registers a factory that builds the component from its described fields.</summary>
    public void Register(string typeName, Func<ComponentArgs, Component> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            if (!_factories.TryAdd(typeName, factory)) throw new InvalidOperationException($"component type '{typeName}' is already registered");
        }
    }

    /// <summary>Registers a component without fields under its class name.</summary>
    public void Register<T>() where T : Component, new() => Register(typeof(T).Name, static _ => new T());

    public bool Contains(string typeName)
    {
        lock (_gate) return _factories.ContainsKey(typeName);
    }

    public bool TryGetFactory(string typeName, out Func<ComponentArgs, Component> factory)
    {
        lock (_gate) return _factories.TryGetValue(typeName, out factory!);
    }

    // A field that is there but wrong makes the template invalid (reported when the bundle loads);
    // an absent optional field keeps the component's default.
    private static Image CreateImage(ComponentArgs args)
    {
        var image = new Image();
        if (args.Has("sprite"))
        {
            if (!args.TryGetAsset<Sprite>("sprite", out var sprite)) throw new InvalidDataException("'sprite' of Image names no sprite of its bundle");
            image.Sprite = sprite;
        }
        if (args.Has("color"))
        {
            if (!args.TryGetColor("color", out var color)) throw new InvalidDataException("'color' of Image is not a #rrggbbaa colour");
            image.Color = color;
        }
        return image;
    }

    private static SpriteFrameAnimator CreateSpriteFrameAnimator(ComponentArgs args)
    {
        if (!args.TryGetAssets<Sprite>("frames", out var frames) || frames.Count == 0)
            throw new InvalidDataException("'frames' of SpriteFrameAnimator must list sprites of its bundle");
        if (!args.TryGetFloat("framesPerSecond", out var rate) || rate <= 0f)
            throw new InvalidDataException("'framesPerSecond' of SpriteFrameAnimator must be a number above zero");
        var animator = new SpriteFrameAnimator { FramesPerSecond = rate, Frames = frames };
        if (args.Has("loop"))
        {
            if (!args.TryGetBool("loop", out var loop)) throw new InvalidDataException("'loop' of SpriteFrameAnimator must be true or false");
            animator.Loop = loop;
        }
        return animator;
    }
}
