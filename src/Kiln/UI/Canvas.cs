using System.Numerics;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// The root of drawn UI. A root canvas (no canvas above it) covers the screen: its rectangle is the
/// screen in canvas units (screen pixels over the scale factor). A nested canvas draws with its root
/// unless it overrides sorting, in which case it is sorted on its own by layer, order and creation.
/// Disabling the component hides everything below it; the node stays active.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static int _nextSequence;
    private float _scaleFactor = 1f;

    public Canvas() => Sequence = Interlocked.Increment(ref _nextSequence);

    /// <summary>Creation order, the last sorting key.</summary>
    public int Sequence { get; }

    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>Screen pixels per canvas unit on a root canvas (set by its scaler).</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = float.IsFinite(value) && value > 0 ? value : 1f; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The camera pointer positions are seen through (none: screen pixels directly).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Node.Parent is { } parent ? FindCanvas(parent) : null;

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.ParentCanvas is { } parent) canvas = parent;
            return canvas;
        }
    }

    /// <summary>The canvas's rectangle in screen pixels.</summary>
    public Rect PixelRect => UiGeometry.GetWorldRect(Transform);

    /// <summary>A screen point in this canvas's local units (relative to its pivot; a root canvas's pivot is its lower left).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint)
    {
        UiGeometry.ScreenPointToLocalPointInRectangle(Transform, screenPoint, WorldCamera, out var local);
        return local;
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        var world = Transform.TransformPoint(new Vector3(canvasPoint, 0));
        return UiGeometry.WorldToScreenPoint(WorldCamera, world);
    }

    /// <summary>The enabled canvas on <paramref name="node"/> or its nearest ancestor with one.</summary>
    public static Canvas? FindCanvas(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { Enabled: true } canvas && canvas.IsAlive()) return canvas;
            }
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        Engine?.Ui.Register(this);
    }

    protected internal override void OnDisable()
    {
        Engine?.Ui.Unregister(this);
    }

    protected internal override void OnDestroy() => OnDisable();
}
