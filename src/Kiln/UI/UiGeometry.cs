using System.Numerics;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// Conversions between screen pixels (y-up, origin bottom left), window pixels (y-down, origin top
/// left, as pointer devices report them) and rectangle-local points, and world-space bounds.
/// </summary>
public static class UiGeometry
{
    /// <summary>A window point (y down from the top) as a screen point (y up from the bottom).</summary>
    public static Vector2 WindowToScreen(Vector2 window, Screen screen) => new(window.X, screen.Height - window.Y);

    public static Vector2 ScreenToWindow(Vector2 screenPoint, Screen screen) => new(screenPoint.X, screen.Height - screenPoint.Y);

    /// <summary>A screen point in the rectangle's local space (relative to its pivot); false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var world = camera != null ? camera.ScreenToWorldPoint(new Vector3(screenPoint, 0)) : new Vector3(screenPoint, 0);
        var m = rect.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            localPoint = default;
            return false;
        }
        var local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle (rotation and scale included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        var screen = camera != null ? camera.WorldToScreenPoint(world) : world;
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The axis-aligned world bounds of the rectangle's four corners.</summary>
    public static Rect GetWorldRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float xMin = corners[0].X, xMax = corners[0].X, yMin = corners[0].Y, yMax = corners[0].Y;
        for (var i = 1; i < 4; i++)
        {
            xMin = MathF.Min(xMin, corners[i].X);
            xMax = MathF.Max(xMax, corners[i].X);
            yMin = MathF.Min(yMin, corners[i].Y);
            yMax = MathF.Max(yMax, corners[i].Y);
        }
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    internal static Vector2 ToWorld(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    internal static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
