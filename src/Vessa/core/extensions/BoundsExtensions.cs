using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;

namespace qmx.core.extensions;

/// <summary>
/// Measures UI rectangles as boxes and tells how far one box lies inside another. The scrolling
/// lists call these on every movement step, so they reuse two corner buffers. The buffers are kept
/// per thread: the game calls from its main thread only, but engines under test run side by side.
/// </summary>
public static class BoundsExtensions
{
    [ThreadStatic] private static Vector3[]? _buffer;
    [ThreadStatic] private static Vector3[]? _buffer1;

    public static Vector3[] Buffer => _buffer ??= new Vector3[4];
    public static Vector3[] Buffer1 => _buffer1 ??= new Vector3[4];

    public static Bounds InternalGetBounds(Vector3[] corners, Matrix4x4 worldToLocal)
    {
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var point = Vector3.Transform(corners[i], worldToLocal);
            min = Vector3.Min(min, point);
            max = Vector3.Max(max, point);
        }
        var bounds = new Bounds(min, Vector3.Zero);
        bounds.Encapsulate(max);
        return bounds;
    }

    public static Bounds GetBounds(this RectTransform rectTransform)
    {
        rectTransform.GetWorldCorners(Buffer);
        return InternalGetBounds(Buffer, rectTransform.WorldToLocalMatrix);
    }

    public static Bounds TryGetBounds(this RectTransform rectTransform) => rectTransform.GetBounds();

    public static Bounds TryGetBoundsRelative(this RectTransform rectTransform, RectTransform other)
    {
        rectTransform.GetWorldCorners(Buffer);
        return InternalGetBounds(Buffer, other.WorldToLocalMatrix);
    }

    /// <summary>Corners right-bottom, left-bottom, left-top, right-top, all at z = 0.</summary>
    public static bool GetCorners(this Bounds thisBounds, Vector3[] buffer)
    {
        var c = thisBounds.Center;
        var e = thisBounds.Extents;
        buffer[0] = new Vector3(c.X + e.X, c.Y - e.Y, 0);
        buffer[1] = new Vector3(c.X - e.X, c.Y - e.Y, 0);
        buffer[2] = new Vector3(c.X - e.X, c.Y + e.Y, 0);
        buffer[3] = new Vector3(c.X + e.X, c.Y + e.Y, 0);
        return true;
    }

    public static bool FullyWithin(this Bounds first, Bounds container)
    {
        first.GetCorners(Buffer);
        for (var i = 0; i < 4; i++)
        {
            if (!container.Contains(Buffer[i])) return false;
        }
        return true;
    }

    public static Bounds TwoD(this Bounds existing) =>
        new(new Vector3(existing.Center.X, existing.Center.Y, 0), new Vector3(existing.Size.X, existing.Size.Y, 0));

    /// <summary>Room on the right, bottom, left and top of <paramref name="first"/> inside <paramref name="container"/>; negative is overhang.</summary>
    public static bool DeltaWithin(this Bounds first, Bounds container, float[] diff)
    {
        first.GetCorners(Buffer);
        container.GetCorners(Buffer1);
        diff[0] = Buffer1[0].X - Buffer[0].X;
        diff[1] = Buffer[0].Y - Buffer1[0].Y;
        diff[2] = Buffer[2].X - Buffer1[2].X;
        diff[3] = Buffer1[2].Y - Buffer[2].Y;
        return true;
    }

    public static bool DeltaWithin(this Bounds first, Bounds container, ref Vector4 diff)
    {
        diff = Vector4.Zero;
        first.GetCorners(Buffer);
        container.GetCorners(Buffer1);
        diff.X = Buffer1[0].X - Buffer[0].X;
        diff.Y = Buffer[0].Y - Buffer1[0].Y;
        diff.Z = Buffer[2].X - Buffer1[2].X;
        diff.W = Buffer1[2].Y - Buffer[2].Y;
        return true;
    }

    public static Bounds Move(this Bounds bounds, Vector3 delta) => new(bounds.Center + delta, bounds.Size);

    public static Bounds Move(this Bounds bounds, Vector2 delta) => new(bounds.Center + new Vector3(delta, 0), bounds.Size);

    /// <summary>
    /// The rectangle's screen rectangle through the camera of the canvas that contains it, from the
    /// left-bottom to the right-top corner; empty when that canvas has no living camera. A nested
    /// canvas is seen through its root canvas's camera, as the event system sees it.
    /// </summary>
    public static Rect GetTransformRect(this RectTransform rectTransform)
    {
        var canvas = Canvas.FindCanvas(rectTransform.Node);
        var camera = canvas?.WorldCamera ?? canvas?.RootCanvas.WorldCamera;
        if (!camera.IsAlive()) return new Rect(0, 0, 0, 0);
        rectTransform.GetWorldCorners(Buffer);
        var min = camera!.WorldToScreenPoint(Buffer[0]);
        var max = camera.WorldToScreenPoint(Buffer[2]);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
