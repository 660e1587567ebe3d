using System.Numerics;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace qmx.core.extensions;

/// <summary>2D rotation about a point and safe re-parenting of scene nodes.</summary>
public static class KilnExtensions
{
    private const float DegreesToRadians = MathF.PI / 180f;

    // Never added to a scene; only its rotation is used (main thread only, like every caller).
    private static readonly Node EulerScratch = new("#euler#");

    /// <summary>Rotates clockwise (y up) about <paramref name="center"/>.</summary>
    public static Vector2 RotateByRadians(this Vector2 startRotation, Vector2 center, float angle)
    {
        var v = startRotation - center;
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        return center + new Vector2(v.X * cos + v.Y * sin, v.Y * cos - v.X * sin);
    }

    public static Vector2 RotateByDegrees(this Vector2 startRotation, Vector2 center, float degrees) =>
        startRotation.RotateByRadians(center, degrees * DegreesToRadians);

    /// <summary>
    /// Turns the Euler angles (vector.x, vector.y, 0) by <paramref name="degrees"/> about z and
    /// returns the first two Euler angles of the result, in the engine's degree convention.
    /// </summary>
    public static Vector2 RotateByDegreesCenterVector(this Vector2 vector, float degrees)
    {
        var aroundZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * DegreesToRadians);
        var start = FromEulerDegrees(new Vector3(vector.X, vector.Y, 0f));
        var euler = ToEulerDegrees(aroundZ * start);
        return new Vector2(euler.X, euler.Y);
    }

    /// <summary>Re-parents keeping the world position; false when there is nothing to do.</summary>
    public static bool TrySetParent(this Node? transform, Node? parent)
    {
        if (!transform.IsAlive() || transform!.Parent == parent) return false;
        transform.SetParent(parent, keepWorldPosition: true);
        return true;
    }

    /// <summary>
    /// The rectangle on screen, y running down from the top edge. Takes the world position as a
    /// pixel position, which holds for interface drawn straight in screen space.
    /// </summary>
    public static Rect getScreenSpaceRect(this RectTransform transform, Screen screen)
    {
        var scale = transform.LossyScale;
        var size = transform.Size * new Vector2(scale.X, scale.Y);
        var position = transform.Position;
        var pivot = transform.Pivot;
        return new Rect(
            position.X - size.X * pivot.X,
            screen.Height - position.Y - size.Y * (1f - pivot.Y),
            size.X,
            size.Y);
    }

    /// <summary>True when the two rectangles overlap on screen; touching edges do not count.</summary>
    public static bool rectTransfOverlapsInScreenSpace(this RectTransform first, RectTransform second, Screen screen)
    {
        var a = first.getScreenSpaceRect(screen);
        var b = second.getScreenSpaceRect(screen);
        return a.XMax > b.XMin && b.XMax > a.XMin && a.YMax > b.YMin && b.YMax > a.YMin;
    }

    /// <summary>Converts through a detached scratch transform so the engine's own Euler convention applies.</summary>
    private static Vector3 ToEulerDegrees(Quaternion rotation)
    {
        var scratch = EulerScratch.Transform;
        scratch.LocalRotation = rotation;
        return scratch.LocalEulerAngles;
    }

    private static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        var scratch = EulerScratch.Transform;
        scratch.LocalEulerAngles = degrees;
        return scratch.LocalRotation;
    }
}
