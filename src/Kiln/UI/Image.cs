/*
 * Builds the geometry for a sprite or a flat colour each time Populate is called, always between
 * one BeginMesh and EndMesh. Populate picks the shape: nine quads for a bordered sliced sprite,
 * one cropped quad or a triangle fan for a fill, otherwise one full quad. Shapes are worked out in
 * the local units of the transform's rectangle, and UvAt turns 0..1 positions in the sprite into
 * texture coordinates. The layout sizes are computed from the sprite on each read, so no geometry
 * has to be built before layout asks for them.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.UI;

/// <summary>
/// Draws a sprite (or a flat colour without one): simple, nine-sliced, or filled horizontally,
/// vertically or radially by <see cref="FillAmount"/> from <see cref="FillOrigin"/>. Its preferred
/// size is the sprite's size in layout units.
/// </summary>
public sealed class Image : Graphic, ILayoutElement, IAnimatableFill
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Setting the same sprite again costs no layout pass; a different one can change the
            // minimum and preferred sizes, so it marks the layout.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0..1, the part shown when filled.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>
    /// Which side a number means depends on FillMethod. Linear fills only test for 1, while radial
    /// fills wrap the value into 0..3.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>
    /// Read by the radial methods only.
    /// </summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's aspect inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A sliced image draws its middle slice.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Scales the slicing borders down (2 halves them).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sprite pixels per layout unit on the canvas being drawn.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, so the ratio is 1 with no sprite and no canvas. A 200
            // pixels-per-unit sprite on a 100 reference gives 2, and 64 sprite pixels then take 32
            // layout units.
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>
    /// Border is ordered left, bottom, right, top, so X and Z add up to the width and Y and W to
    /// the height. Below this size the slices would have to shrink.
    /// </summary>
    public float MinWidth => Type == ImageType.Sliced && _sprite != null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0;
    public float MinHeight => Type == ImageType.Sliced && _sprite != null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0;
    public float PreferredWidth => _sprite == null ? 0 : _sprite.Rect.Width / PixelsPerUnit;
    public float PreferredHeight => _sprite == null ? 0 : _sprite.Rect.Height / PixelsPerUnit;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Sets the rectangle's size to the sprite's.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        // Axis 0 is the width and axis 1 the height.
        Transform.SetSizeWithCurrentAnchors(0, PreferredWidth);
        Transform.SetSizeWithCurrentAnchors(1, PreferredHeight);
    }

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = FinalColor(Color.White, alpha);
        var m = Transform.LocalToWorldMatrix;
        var rect = Transform.Rect;
        var texture = _sprite?.Texture;
        list.BeginMesh();
        switch (Type)
        {
            // A sliced image with no sprite or no borders falls to the default case and is drawn
            // as one quad, where PreserveAspect applies again.
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero:
                AddSliced(list, m, rect, color);
                break;
            case ImageType.Filled:
                AddFilled(list, m, Aspect(rect), color);
                break;
            default:
                var r = Aspect(rect);
                // Fraction (0, 0) is the lower left corner and (1, 1) the upper right, matching
                // the corner order AddQuad expects.
                UvAt(0, 0, out var u0, out var v0);
                UvAt(1, 1, out var u1, out var v1);
                AddQuad(list, m, r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, color);
                break;
        }
        list.EndMesh(texture, Material, this);
    }

    private Rect Aspect(Rect rect)
    {
        // An empty rectangle returns early because its height is a divisor below.
        if (!PreserveAspect || _sprite == null || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectAspect = rect.Width / rect.Height;
        var pivot = Transform.Pivot;
        // The sprite is relatively wider, so the width is kept and the height cut. A 200x100
        // sprite in a 100x100 rectangle becomes 100x50, and a pivot Y of 0.5 lifts it by 25.
        if (spriteAspect > rectAspect)
        {
            var h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>Texture coordinates of a point given in 0..1 of the sprite (y up).</summary>
    private void UvAt(float fx, float fy, out float u, out float v)
    {
        if (_sprite == null)
        {
            u = fx;
            v = 1 - fy;
            return;
        }
        var r = _sprite.Rect;
        var tex = _sprite.Texture;
        u = (r.X + fx * r.Width) / tex.Width;
        // Sprite rectangles count y down from the texture's top while fy counts up, hence the
        // flip. For a 32 pixel high sprite at Y 0 in a 128 pixel texture, fy 1 gives v 0 and fy 0
        // gives v 0.25.
        v = (r.Y + (1 - fy) * r.Height) / tex.Height;
    }

    private void AddSliced(DrawList list, in Matrix4x4 m, Rect rect, Rgba32 color)
    {
        var sprite = _sprite!;
        // A multiplier of zero or less counts as 1, which keeps the division below valid.
        var scale = PixelsPerUnit * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);
        var border = sprite.Border / scale; // left, bottom, right, top in layout units
        // Borders wider than the rectangle shrink together so the slices never overlap.
        var w = rect.Width;
        var h = rect.Height;
        var horizontal = border.X + border.Z;
        var vertical = border.Y + border.W;
        // Borders of 30 and 30 in a width of 40 scale by 40/60 to 20 each, leaving a middle column
        // of no width.
        var sx = horizontal > w && horizontal > 0 ? w / horizontal : 1f;
        var sy = vertical > h && vertical > 0 ? h / vertical : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + border.X * sx, rect.XMax - border.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * sy, rect.YMax - border.W * sy, rect.YMax];
        var sr = sprite.Rect;
        var b = sprite.Border;
        // Texture cuts use the unscaled border in sprite pixels, so a shrunken border still shows
        // its whole slice, squeezed rather than cropped.
        Span<float> fxs = [0, b.X / sr.Width, 1 - b.Z / sr.Width, 1];
        Span<float> fys = [0, b.Y / sr.Height, 1 - b.W / sr.Height, 1];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (!FillCenter && row == 1 && column == 1) continue;
                // Columns and rows squeezed to nothing add no vertices.
                if (xs[column + 1] - xs[column] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                UvAt(fxs[column], fys[row], out var u0, out var v0);
                UvAt(fxs[column + 1], fys[row + 1], out var u1, out var v1);
                AddQuad(list, m, xs[column], ys[row], xs[column + 1], ys[row + 1], u0, v0, u1, v1, color);
            }
        }
    }

    private void AddFilled(DrawList list, in Matrix4x4 m, Rect r, Rgba32 color)
    {
        var amount = _fillAmount;
        if (amount <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                float f0x = 0, f0y = 0, f1x = 1, f1y = 1;
                if (FillMethod == FillMethod.Horizontal)
                {
                    // An amount of 0.25 covers 0.75..1 from origin 1 and 0..0.25 from any other
                    // origin.
                    if (FillOrigin == 1) f0x = 1 - amount; else f1x = amount;
                }
                else
                {
                    if (FillOrigin == 1) f0y = 1 - amount; else f1y = amount;
                }
                // The same fractions cut both the texture and the rectangle, so the fill uncovers
                // the sprite instead of squashing it.
                UvAt(f0x, f0y, out var u0, out var v0);
                UvAt(f1x, f1y, out var u1, out var v1);
                AddQuad(list, m, r.X + f0x * r.Width, r.Y + f0y * r.Height, r.X + f1x * r.Width, r.Y + f1y * r.Height, u0, v0, u1, v1, color);
                return;
            }
        }

        RadialSetup(r, out var center, out var start, out var fullSweep);
        var sweep = fullSweep * amount * (FillClockwise ? -1f : 1f);
        // RadialSetup gives the start for a clockwise turn. Counter-clockwise begins at the arc's
        // other end: a quarter about the bottom left runs from 90 down to 0, or from 0 up to 90. A
        // full turn starts at the same origin either way.
        if (!FillClockwise) start = FillMethod == FillMethod.Radial360 ? start : start - fullSweep;
        AddRadial(list, m, r, center, start, sweep, color);
    }

    /// <summary>Centre, clockwise start angle (degrees, counter-clockwise from +x) and full sweep of a radial fill.</summary>
    private void RadialSetup(Rect r, out Vector2 center, out float start, out float sweep)
    {
        // The double modulo also brings negatives into 0..3, so -1 becomes 3 and 5 becomes 1, and
        // the table lookups stay in range.
        var origin = ((FillOrigin % 4) + 4) % 4;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
            {
                Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
                // Each angle points from its corner into the rectangle; adding half the sweep
                // gives the clockwise start.
                Span<float> middles = [45, -45, -135, 135];
                center = corners[origin];
                start = middles[origin] + 45;
                sweep = 90;
                return;
            }
            case FillMethod.Radial180:
            {
                Span<Vector2> edges = [new(r.Center.X, r.YMin), new(r.XMin, r.Center.Y), new(r.Center.X, r.YMax), new(r.XMax, r.Center.Y)];
                Span<float> inward = [90, 0, -90, 180];
                center = edges[origin];
                start = inward[origin] + 90;
                sweep = 180;
                return;
            }
            default:
            {
                // Bottom, right, top, left: origins 1 and 3 are swapped compared with Radial180.
                Span<float> starts = [-90, 0, 90, 180];
                center = r.Center;
                start = starts[origin];
                sweep = 360;
                return;
            }
        }
    }

    /// <summary>
    /// Draws a fan from the centre over the outline points the sweep passes: the start hit, the
    /// corners in between and the end hit. That is at most six points, the size of the buffers.
    /// </summary>
    private void AddRadial(DrawList list, in Matrix4x4 m, Rect r, Vector2 center, float start, float sweep, Rgba32 color)
    {
        const float eps = 1e-3f;
        var total = MathF.Abs(sweep);
        var direction = MathF.Sign(sweep);
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        Span<Vector2> boundary = stackalloc Vector2[6];
        Span<float> order = stackalloc float[6];
        var n = 0;
        boundary[n] = RayHit(r, center, start);
        order[n++] = 0;
        for (var i = 0; i < 4; i++)
        {
            var d = corners[i] - center;
            // Radial90 turns about a corner, and that corner has no direction from the centre.
            if (d.LengthSquared() < 1e-8f) continue;
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees from the start, measured along the sweep and wrapped into 0..360. For a
            // clockwise start at 90, a corner at 45 gives 45.
            var relative = ((angle - start) * direction % 360f + 360f) % 360f;
            // Corners at either end of the sweep are left out because the start and end hits
            // already supply them.
            if (relative <= eps || relative >= total - eps) continue;
            // Keep the boundary sorted by angle from the start (at most four corners).
            var at = n;
            // Slot 0 holds the start point and is never shifted.
            while (at > 1 && order[at - 1] > relative)
            {
                boundary[at] = boundary[at - 1];
                order[at] = order[at - 1];
                at--;
            }
            boundary[at] = corners[i];
            order[at] = relative;
            n++;
        }
        boundary[n] = RayHit(r, center, start + sweep);
        order[n++] = total;

        var c = AddPoint(list, m, r, center, color);
        var previous = AddPoint(list, m, r, boundary[0], color);
        // Half of a clockwise full-turn fill from the bottom of a square passes two corners, at 45
        // and 135, so four points make three triangles.
        for (var i = 1; i < n; i++)
        {
            var next = AddPoint(list, m, r, boundary[i], color);
            list.AddTriangle(c, previous, next);
            previous = next;
        }
    }

    private int AddPoint(DrawList list, in Matrix4x4 m, Rect r, Vector2 local, Rgba32 color)
    {
        // Texture coordinates follow from the point's place in the rectangle, so the sprite stays
        // put as the fill changes.
        var f = r.PointToNormalized(local);
        UvAt(f.X, f.Y, out var u, out var v);
        return list.AddVertex(UiGeometry.ToWorld(m, local.X, local.Y), new Vector2(u, v), color);
    }

    /// <summary>
    /// Finds where a ray from the centre leaves the rectangle by taking the nearer of the edges it
    /// heads for. From the middle of a 100x100 square, 0 degrees reaches the right edge after 50.
    /// </summary>
    private static Vector2 RayHit(Rect r, Vector2 center, float degrees)
    {
        // The cosine of 90 degrees comes out as a tiny nonzero float. Without this threshold, a
        // ray up the left edge from a corner would count as leaving at once and collapse onto the
        // centre.
        const float eps = 1e-6f;
        var radians = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var t = float.MaxValue;
        if (dir.X > eps) t = MathF.Min(t, (r.XMax - center.X) / dir.X);
        else if (dir.X < -eps) t = MathF.Min(t, (r.XMin - center.X) / dir.X);
        if (dir.Y > eps) t = MathF.Min(t, (r.YMax - center.Y) / dir.Y);
        else if (dir.Y < -eps) t = MathF.Min(t, (r.YMin - center.Y) / dir.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return center + dir * t;
    }
}
