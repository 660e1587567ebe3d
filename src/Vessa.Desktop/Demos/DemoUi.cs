using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.Desktop.Demos;

/// <summary>What the UI demos share: a phone-sized canvas, and placing nodes in window-like coordinates.</summary>
internal static class DemoUi
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    /// <summary>Scales a root canvas so the demo is laid out on a phone-sized screen.</summary>
    public static ResolutionScaler PhoneScaler() =>
        new() { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = ReferenceResolution };

    /// <summary>The demo's root canvas (not yet in the scene).</summary>
    public static Node CreateCanvas(string name) => new(name) { new Canvas(), PhoneScaler() };

    /// <summary>A child at a point given from its parent's top left (y down); the point is where <paramref name="pivot"/> sits (top left by default).</summary>
    public static Node Place(Node parent, string name, float x, float y, float width, float height, Vector2? pivot = null) =>
        AddTo(parent, new Node(name) { Placement.FromTopLeft(x, y, width, height, pivot) });

    /// <summary>A child filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static Node Stretch(Node parent, string name, float inset = 0) =>
        AddTo(parent, new Node(name) { Placement.Fill(inset) });

    private static Node AddTo(Node parent, Node child)
    {
        parent.Add(child);
        return child;
    }
}
