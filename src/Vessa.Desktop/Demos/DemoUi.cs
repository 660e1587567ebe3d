using System.Numerics;
using Kiln.UI;
using Kiln.App;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Desktop.Demos;

/// <summary>What the UI demos share: a phone-sized canvas, and placing nodes in window-like coordinates.</summary>
internal static class DemoUi
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    /// <summary>The demo's root canvas (not yet in the scene).</summary>
    public static Node CreateCanvas(string name)
    {
        var root = new Node(name);
        root.AddComponent(new Canvas());
        root.AddComponent(new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = ReferenceResolution });
        return root;
    }

    /// <summary>A child at a point given from its parent's top left (y down); the point is where <paramref name="pivot"/> sits (top left by default).</summary>
    public static Node Place(Node parent, string name, float x, float y, float width, float height, Vector2? pivot = null)
    {
        var node = new Node(name);
        node.SetParent(parent, false);
        var t = node.Transform;
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(0, 1);
        t.Pivot = pivot ?? new Vector2(0, 1);
        t.AnchoredPosition = new Vector2(x, -y);
        t.SizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>A child filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static Node Stretch(Node parent, string name, float inset = 0)
    {
        var node = new Node(name);
        node.SetParent(parent, false);
        var t = node.Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.One;
        t.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return node;
    }
}
