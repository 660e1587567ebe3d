using System.Numerics;
using Kiln.Animation;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.ui;
using Kiln.Injection;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Tests.Ui.Views;

/// <summary>A window component: what views and bindings look for above them.</summary>
internal sealed class TestWindow : Component, IUIWindow
{
    public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();

    /// <summary>Every event the window's views send, in order.</summary>
    public List<UIEventArgs> Record()
    {
        var events = new List<UIEventArgs>();
        EventDispatcher.AddListener(events.Add);
        return events;
    }
}

/// <summary>A view that counts its renders and can run something inside them.</summary>
internal class CountingView<T> : UIView<T>
{
    public int Renders;
    public List<T> Rendered { get; } = [];
    public int SettingStateCalls;
    public int SetUpCalls;
    public Action? DuringRender;

    public override void Render()
    {
        Renders++;
        Rendered.Add(State);
        DuringRender?.Invoke();
    }

    public void MarkDirty() => IsDirty = true;

    protected override void OnSettingState(T oldState, T newState) => SettingStateCalls++;

    protected override void DoSetUp(IUIWindow? window) => SetUpCalls++;
}

internal sealed class CountingObjectView<T> : ObjectUIView<T> where T : class
{
    public int Renders;
    public int UpdateStateCalls;

    public override void Render() => Renders++;

    protected override void UpdateState() => UpdateStateCalls++;
}

internal sealed class RecordingAudio : IAudioController
{
    public List<string> Played { get; } = [];

    public void PlaySound(string soundType, float delay) => Played.Add(soundType);
}

internal sealed class TestMutex : IInteractionMutex
{
    public bool Locked { get; set; }

    public bool IsLocked() => Locked;
}

/// <summary>A headless engine with the UI system on a phone-sized screen, for views and real clicks.</summary>
internal sealed class ViewScene
{
    public ViewScene()
    {
        Host = new HeadlessHost();
        Host.Engine.Ui.Screen.Set(540, 960);
        // Components entering the scene get the audio and lock doubles, as the game's container gives its own.
        var container = new DiContainer();
        container.Bind<IAudioController>().FromInstance(Audio);
        container.Bind<IInteractionMutex>().FromInstance(Mutex);
        Context = new SceneContext(Host.Engine, container);
    }

    public HeadlessHost Host { get; }

    public SceneContext Context { get; }

    public RecordingAudio Audio { get; } = new();

    public TestMutex Mutex { get; } = new();

    /// <summary>A button with the game's press animation and a hit area, under <paramref name="parent"/>.</summary>
    public static ButtonDelegate Button(Node parent, string name = "Button", float x = 100, float y = 100)
    {
        var node = Child(parent, name, x, y, 200, 80);
        node.AddComponent(new Image());
        var animator = node.With(new Animator { Controller = ButtonDelegateAnimatorController.Shared });
        return node.With(new ButtonDelegate { PressAnimator = animator });
    }

    public void Press(Node node)
    {
        Host.Input.Press(HeadlessHost.ScreenCenterOf(node));
        Host.Step();
    }

    public void Release()
    {
        Host.Input.Release();
        Host.Step();
    }

    /// <summary>A canvas root holding a test window.</summary>
    public (Node Root, TestWindow Window) Window(string name = "Window")
    {
        var root = new Node(name);
        root.AddComponent(new Canvas());
        var window = new TestWindow();
        root.AddComponent(window);
        Host.Scene.Add(root);
        return (root, window);
    }

    public static Node Child(Node parent, string name, float x = 0, float y = 0, float width = 100, float height = 60)
    {
        var node = new Node(name) { Placement.FromTopLeft(x, y, width, height) };
        parent.Add(node);
        return node;
    }

}

internal static class NodeBuilding
{
    /// <summary>Attaches a component and hands it back typed.</summary>
    public static T With<T>(this Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }
}
