/*
 * Builds the headless scene that the animation tests run in: a host with a fixed frame length, a
 * dependency container and a scene context on top. The constructor does the wiring, then tests add
 * windows and child nodes and advance time through Host. Vibration calls are recorded, so they can
 * be compared afterwards.
 */
using System.Numerics;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using Vessa.App;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Animations;

/// <summary>A headless engine joined to a container with the tweener factory and a recording vibration double.</summary>
internal sealed class AnimationScene
{
    public AnimationScene(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds);
        Host.Engine.Ui.Screen.Set(540, 960);
        // Bindings are made before the context is created and initialized. The vibration double
        // already exists by then, since property initializers run ahead of the constructor body.
        var container = new DiContainer();
        container.Bind<IVibrationController>().FromInstance(Vibration);
        TweenerBuilder.Install(container);
        Context = new SceneContext(Host.Engine, container);
        Context.Initialize();
    }

    public HeadlessHost Host { get; }

    public SceneContext Context { get; }

    public RecordingVibration Vibration { get; } = new();

    public TweenerBuilder Tweeners => Context.Container.Resolve<TweenerBuilder>();

    /// <summary>A canvas root holding a test window.</summary>
    public (Node Root, TestWindow Window) Window(string name = "Window")
    {
        var root = new Node(name) { new Canvas() };
        var window = new TestWindow();
        root.AddComponent(window);
        // The window component is attached before the root joins the scene.
        Host.Scene.Add(root);
        return (root, window);
    }

    /// <summary>
    /// Position and size are measured from the parent's top left corner.
    /// </summary>
    public static Node Child(Node parent, string name, float x = 0, float y = 0, float width = 100, float height = 100)
    {
        var node = new Node(name) { Placement.FromTopLeft(x, y, width, height, new Vector2(0.5f, 0.5f)) };
        parent.Add(node);
        return node;
    }
}

/// <summary>
/// Keeps the calls in order, so a test can check their number as well as their type.
/// </summary>
internal sealed class RecordingVibration : IVibrationController
{
    public List<VibrationController.TYPE> Calls { get; } = [];

    public void Vibrate(VibrationController.TYPE type) => Calls.Add(type);
}
