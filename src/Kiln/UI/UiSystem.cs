using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// The UI of one engine. In the will-render step it fits root canvases to the screen and raises
/// <see cref="WillRenderCanvases"/>; the layout step rebuilds changed layouts; in the draw step it
/// walks the canvases in draw order into <see cref="DrawList"/> and hands it to the backend.
/// Draw order: root canvases and canvases that override sorting, by sorting layer, then sorting
/// order, then creation; within each, depth first in child order, a node before its children.
/// Particle renderers with a sorting order other than 0 take their own place in that order (their
/// canvas's layer, their order, after the canvases of equal layer and order, then by enabling).
/// The frame's graphics in that order, with their clips and canvas-group flags, are in
/// <see cref="DrawnGraphics"/> for pointer hit tests.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<ParticleSystemRenderer> _renderers = [];
    private readonly List<Sortable> _order = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<DrawnGraphic> _drawn = [];

    internal UiSystem(Engine engine, Screen screen, IRenderBackend renderer, IFontFace defaultFont)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(defaultFont);
        Engine = engine;
        Screen = screen;
        Renderer = renderer;
        DefaultFont = defaultFont;
    }

    public Engine Engine { get; }

    /// <summary>The surface canvases fit; the host keeps its size current.</summary>
    public Screen Screen { get; }

    /// <summary>Where the draw list goes each frame.</summary>
    public IRenderBackend Renderer { get; }

    /// <summary>The face labels use when they name none.</summary>
    public IFontFace DefaultFont { get; }

    /// <summary>This engine's sorting layers, in drawing order.</summary>
    public SortingLayers SortingLayers { get; } = new();

    public LayoutRebuilder Layout => Engine.Layout;

    public DrawList DrawList { get; } = new();

    /// <summary>This frame's drawn graphics, back to front.</summary>
    public IReadOnlyList<DrawnGraphic> DrawnGraphics => _drawn;

    /// <summary>This frame's sorted canvases (roots and sorting overrides), back to front.</summary>
    public IReadOnlyList<Canvas> SortedCanvases => _sorted;

    private readonly List<Action> _willRender = [];
    private Action?[] _willRenderRun = [];

    /// <summary>
    /// Raised once per frame after updates and before layout and drawing; views may still move here.
    /// Kept as a list rather than a multicast delegate so that raising it every frame allocates nothing;
    /// handlers added or removed during the raise take effect from the next frame.
    /// </summary>
    public event Action? WillRenderCanvases
    {
        add { if (value != null) _willRender.Add(value); }
        remove
        {
            if (value == null) return;
            var i = _willRender.LastIndexOf(value);
            if (i >= 0) _willRender.RemoveAt(i);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(ParticleSystemRenderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void Unregister(ParticleSystemRenderer renderer) => _renderers.Remove(renderer);

    internal void RunWillRender()
    {
        FitRootCanvases();
        var count = _willRender.Count;
        if (count == 0) return;
        if (_willRenderRun.Length < count) _willRenderRun = new Action?[Math.Max(count, _willRenderRun.Length * 2)];
        _willRender.CopyTo(_willRenderRun!);
        // One list that throws must not leave every other list unplaced this frame.
        for (var i = 0; i < count; i++)
        {
            var handler = _willRenderRun[i]!;
            _willRenderRun[i] = null;
            try { handler(); }
            catch (Exception e) { Log.Exception(e, "UiSystem.WillRenderCanvases"); }
        }
    }

    internal void RunDraw()
    {
        BuildDrawList();
        Renderer.Render(DrawList, Screen);
    }

    /// <summary>Root canvases cover the screen: size in canvas units, scaled to pixels.</summary>
    public void FitRootCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // Under a disabled canvas it is hidden, not a root: fitting it would lose its own rectangle.
            if (!AncestorCanvasesEnabled(canvas.Node)) continue;
            var scaler = canvas.GetComponent<ResolutionScaler>();
            if (scaler is { IsActiveAndEnabled: true }) scaler.Apply(canvas, Screen);
            var scale = canvas.ScaleFactor;
            var t = canvas.Transform;
            t.AnchorMin = System.Numerics.Vector2.Zero;
            t.AnchorMax = System.Numerics.Vector2.Zero;
            t.Pivot = System.Numerics.Vector2.Zero;
            t.AnchoredPosition = System.Numerics.Vector2.Zero;
            t.LocalRotation = System.Numerics.Quaternion.Identity;
            t.SizeDelta = new System.Numerics.Vector2(Screen.Width / scale, Screen.Height / scale);
            t.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Walks every canvas in draw order into <see cref="DrawList"/> and <see cref="DrawnGraphics"/>.</summary>
    public void BuildDrawList()
    {
        DrawList.Clear();
        _drawn.Clear();
        CollectSortables();
        for (var i = 0; i < _order.Count; i++)
        {
            var entry = _order[i];
            if (entry.Renderer != null)
            {
                DrawSortedParticles(entry.Renderer);
                continue;
            }
            var canvas = entry.Canvas!;
            GetInherited(canvas.Node, out var alpha, out var interactable, out var blocks, out var hasClip, out var clip);
            if (hasClip) DrawList.PushClip(clip);
            Walk(canvas.Node, canvas, alpha, interactable, blocks);
            if (hasClip) DrawList.PopClip();
        }
    }

    private void CollectSortables()
    {
        _order.Clear();
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsAlive()) continue;
            if (!canvas.OverrideSorting && !canvas.IsRootCanvas) continue;
            if (!AncestorCanvasesEnabled(canvas.Node)) continue;
            Insert(new Sortable(canvas, null, SortingLayers.ValueOf(canvas.SortingLayerName), canvas.SortingOrder, 0, canvas.Sequence));
        }
        for (var i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            if (!renderer.SortsOnItsOwn || !renderer.IsActiveAndEnabled || renderer.DestroyRequested) continue;
            // Outside any canvas, or under a disabled one, it is not drawn at all (as in the tree walk).
            if (!TryGetSortingCanvas(renderer.Node, out var canvas)) continue;
            Insert(new Sortable(null, renderer, SortingLayers.ValueOf(canvas.SortingLayerName), renderer.SortingOrder, 1, i));
        }
        for (var i = 0; i < _order.Count; i++)
        {
            if (_order[i].Canvas is { } canvas) _sorted.Add(canvas);
        }
    }

    /// <summary>Insertion sort: stable, allocation-free, and the list is short and nearly sorted.</summary>
    private void Insert(Sortable entry)
    {
        var at = _order.Count;
        _order.Add(entry);
        while (at > 0 && Compare(_order[at - 1], entry) > 0)
        {
            _order[at] = _order[at - 1];
            at--;
        }
        _order[at] = entry;
    }

    private static int Compare(in Sortable a, in Sortable b)
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Kind.CompareTo(b.Kind);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>The root or sorting-override canvas a node draws with; false when it has none or one above it is disabled.</summary>
    private static bool TryGetSortingCanvas(Node node, out Canvas canvas)
    {
        canvas = null!;
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Canvas found) continue;
                if (!found.Enabled) return false;
                if (canvas == null && found.IsAlive() && (found.OverrideSorting || found.IsRootCanvas)) canvas = found;
            }
        }
        return canvas != null;
    }

    /// <summary>A renderer sorted on its own still fades with the groups and clips with the masks above it.</summary>
    private void DrawSortedParticles(ParticleSystemRenderer renderer)
    {
        var node = renderer.Node;
        if (!node.ActiveInHierarchy || node.DestroyRequested) return;
        CanvasGroup.GetEffective(node, out var alpha, out _, out _);
        if (alpha <= 0f) return;
        GetInherited(node, out _, out _, out _, out var hasClip, out var clip);
        if (hasClip) DrawList.PushClip(clip);
        EmitParticles(renderer, alpha);
        if (hasClip) DrawList.PopClip();
    }

    /// <summary>A disabled canvas further up hides nested canvases too.</summary>
    private static bool AncestorCanvasesEnabled(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { Enabled: false }) return false;
            }
        }
        return true;
    }

    /// <summary>Canvas groups and clips above a sorted canvas still apply to it.</summary>
    private static void GetInherited(Node node, out float alpha, out bool interactable, out bool blocks, out bool hasClip, out Rect clip)
    {
        alpha = 1f;
        interactable = true;
        blocks = true;
        hasClip = false;
        clip = default;
        if (node.Parent == null) return;
        CanvasGroup.GetEffective(node.Parent, out alpha, out interactable, out blocks);
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not IClipper clipper || !clipper.TryGetClipRect(out var rect)) continue;
                if (!hasClip)
                {
                    clip = rect;
                    hasClip = true;
                }
                else if (!clip.TryIntersect(rect, out clip))
                {
                    clip = new Rect(rect.X, rect.Y, 0, 0);
                }
            }
        }
    }

    private void Walk(Node node, Canvas sortable, float alpha, bool interactable, bool blocks)
    {
        if (!node.ActiveInHierarchy || node.DestroyRequested) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Canvas canvas && canvas != sortable)
            {
                if (!canvas.Enabled) return; // a disabled canvas hides its subtree
                if (canvas.OverrideSorting) return; // drawn in its own place in the order
            }
            else if (component is CanvasGroup { IsActiveAndEnabled: true } group)
            {
                if (group.IgnoreParentGroups)
                {
                    alpha = group.Alpha;
                    interactable = group.Interactable;
                    blocks = group.BlocksRaycasts;
                }
                else
                {
                    alpha *= group.Alpha;
                    interactable &= group.Interactable;
                    blocks &= group.BlocksRaycasts;
                }
            }
        }

        Mask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Mask { IsActiveAndEnabled: true } m) mask = m;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) Emit(graphic, sortable, alpha, interactable, blocks, mask is { ShowMaskGraphic: false });
            else if (components[i] is ParticleSystemRenderer { IsActiveAndEnabled: true, SortsOnItsOwn: false } particles && alpha > 0f) EmitParticles(particles, alpha);
        }

        var pushed = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IClipper clipper && clipper.TryGetClipRect(out var rect))
            {
                DrawList.PushClip(rect);
                pushed++;
            }
        }
        for (var i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), sortable, alpha, interactable, blocks);
        for (var i = 0; i < pushed; i++) DrawList.PopClip();
    }

    /// <summary>Each live particle as a quad of its sprite (or flat colour), turned by its rotation.</summary>
    private void EmitParticles(ParticleSystemRenderer renderer, float alpha)
    {
        var system = renderer.System;
        if (system == null || system.ParticleCount == 0) return;
        var sprite = renderer.Sprite;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null)
        {
            var r = sprite.Rect;
            u0 = r.X / sprite.Texture.Width;
            u1 = (r.X + r.Width) / sprite.Texture.Width;
            v0 = r.Y / sprite.Texture.Height;
            v1 = (r.Y + r.Height) / sprite.Texture.Height;
        }
        // Sizes are in the system's units; under a scaled canvas they scale with it.
        var scale = MathF.Abs(renderer.Transform.LossyScale.X);
        var list = DrawList;
        list.BeginMesh();
        foreach (ref readonly var particle in system.Particles)
        {
            var color = system.GetCurrentColor(particle);
            var c32 = (color with { A = color.A * alpha }).ToRgba32();
            if (c32.A == 0) continue;
            var position = system.GetWorldPosition(particle);
            var half = system.GetCurrentSize(particle) * scale * 0.5f;
            if (half <= 0f) continue;
            var radians = particle.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(radians);
            var right = new System.Numerics.Vector2(cos, sin) * half;
            var up = new System.Numerics.Vector2(-sin, cos) * half;
            var center = new System.Numerics.Vector2(position.X, position.Y);
            var a = list.AddVertex(center - right - up, new System.Numerics.Vector2(u0, v1), c32);
            var b = list.AddVertex(center - right + up, new System.Numerics.Vector2(u0, v0), c32);
            var c = list.AddVertex(center + right + up, new System.Numerics.Vector2(u1, v0), c32);
            var d = list.AddVertex(center + right - up, new System.Numerics.Vector2(u1, v1), c32);
            list.AddQuad(a, b, c, d);
        }
        list.EndMesh(sprite?.Texture, UiMaterial.Default, renderer);
    }

    private void Emit(Graphic graphic, Canvas sortable, float alpha, bool interactable, bool blocks, bool hidden)
    {
        var list = DrawList;
        graphic.Depth = _drawn.Count;
        _drawn.Add(new DrawnGraphic(graphic, sortable, _drawn.Count, list.HasClip, list.HasClip ? list.CurrentClip : default, alpha, interactable, blocks));
        if (hidden || alpha <= 0f) return;
        if (list.HasClip && list.IsClippedAway(UiGeometry.GetWorldRect(graphic.Transform)) && graphic is not Label) return;
        try
        {
            graphic.Populate(list, alpha);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"drawing {graphic.GetType().Name} on '{graphic.Node.GetPath()}'");
        }
    }

    /// <summary>One entry of the draw order: a canvas (kind 0) or a particle renderer sorted on its own (kind 1).</summary>
    private readonly record struct Sortable(Canvas? Canvas, ParticleSystemRenderer? Renderer, int Layer, int Order, int Kind, int Sequence);
}
