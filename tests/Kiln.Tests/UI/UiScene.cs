/*
 * Gives the UI tests a small engine without a window. A test makes a root with Canvas, hangs
 * children below it with Place, adds components with With, and calls Frame, after which Ui and
 * Backend hold the results to assert on. Nothing is laid out or recorded until Frame steps the
 * host.
 */
using System.Numerics;
using Kiln.Rendering;
using Kiln.Testing;
using Kiln.UI;
using Kiln.App;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Tests.UI;

/// <summary>A headless engine with the UI system, a recording backend and helpers to place nodes.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 540, int height = 960)
    {
        Host = new HeadlessHost();
        Ui = Host.Engine.Ui;
        Ui.Screen.Set(width, height);
        Backend = (RecordingBackend)Host.Renderer;
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public RecordingBackend Backend { get; }

    public Node Canvas(string name = "Canvas", Canvas? canvas = null)
    {
        var node = new Node(name);
        node.AddComponent(canvas ?? new Canvas());
        Host.Scene.Add(node);
        return node;
    }

    /// <summary>A child placed from the parent's top left, y down.</summary>
    public static Node Place(Node parent, string name, float x, float y, float width, float height)
    {
        // The braces are a collection initialiser, so the placement is handed to the node's Add
        // method.
        var node = new Node(name) { Placement.FromTopLeft(x, y, width, height) };
        parent.Add(node);
        return node;
    }

    public static T With<T>(Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    public void Frame(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Lists graphics rather than draw commands, so one that is fully clipped or hidden by its mask
    /// is named too.
    /// </summary>
    public string[] DrawnNames() => Ui.DrawnGraphics.Select(d => d.Graphic.Node.Name).ToArray();
}
