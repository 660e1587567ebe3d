using System.Numerics;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// Base of everything drawn on a canvas: a colour, a material, and whether the graphic takes pointer
/// hits (<see cref="RaycastTarget"/>). The UI system asks each enabled graphic under an enabled canvas
/// to add its geometry to the frame's draw list, in draw order.
/// </summary>
public abstract class Graphic : Behaviour, IAnimatableColor
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone (what fades animate).</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color with { A = float.IsFinite(value) ? value : _color.A };
    }

    /// <summary>
    /// A second colour multiplied into the drawn colour, apart from <see cref="Color"/>: controls
    /// tint their target graphic here for their states, so the graphic's own colour stays as set.
    /// </summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The graphic takes pointer hits (the event system reads it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiMaterial Material { get; set; }

    /// <summary>Position in this frame's draw order (0 = drawn first), or -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The canvas the graphic draws on.</summary>
    public Canvas? Canvas => Canvas.FindCanvas(Node);

    /// <summary>True when a screen point hits the graphic's rectangle.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? camera) => UiGeometry.RectangleContainsScreenPoint(Transform, screenPoint, camera);

    /// <summary>Adds the graphic's geometry; <paramref name="alpha"/> is the canvas groups' combined alpha.</summary>
    protected internal abstract void Populate(DrawList list, float alpha);

    /// <summary>Tells the layout that this graphic's sizes changed.</summary>
    protected void SetLayoutDirty()
    {
        if (NodeOrNull?.Scene != null) LayoutRebuilder.MarkLayoutForRebuild(Transform);
    }

    protected Rgba32 FinalColor(Color tint, float alpha)
    {
        var c = _color * tint * TintColor;
        return (c with { A = c.A * alpha }).ToRgba32();
    }

    protected internal override void OnEnable() => SetLayoutDirty();

    protected internal override void OnDisable()
    {
        Depth = -1;
        SetLayoutDirty();
    }

    /// <summary>Adds an axis-aligned quad in local units with the uv rectangle (u0, v0 at the quad's lower left).</summary>
    protected static void AddQuad(DrawList list, in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Rgba32 color)
    {
        var a = list.AddVertex(UiGeometry.ToWorld(m, x0, y0), new Vector2(u0, v0), color);
        var b = list.AddVertex(UiGeometry.ToWorld(m, x0, y1), new Vector2(u0, v1), color);
        var c = list.AddVertex(UiGeometry.ToWorld(m, x1, y1), new Vector2(u1, v1), color);
        var d = list.AddVertex(UiGeometry.ToWorld(m, x1, y0), new Vector2(u1, v0), color);
        list.AddQuad(a, b, c, d);
    }
}
