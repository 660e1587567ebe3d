/*
 * Pair of doubles that UnitVisualEntry uses for position and size, rounding them through Trim
 * before a JSON write. Implicit conversions lead to and from the single-precision
 * System.Numerics.Vector2.
 */
namespace Vessa.Data;

[Serializable]
public struct Vector2Double
{
#pragma warning disable IDE1006 // the stored keys are lower case
    public double x;
    public double y;
#pragma warning restore IDE1006

    public Vector2Double(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Both coordinates rounded to that many decimals, halves to even.</summary>
    public readonly Vector2Double Trim(int signsAfterComma) =>
        new(Math.Round(x, signsAfterComma, MidpointRounding.ToEven), Math.Round(y, signsAfterComma, MidpointRounding.ToEven));

    /// <summary>
    /// Narrows to float, so a coordinate such as 0.1 does not come back exactly after a round trip.
    /// </summary>
    public static implicit operator System.Numerics.Vector2(Vector2Double v) => new((float)v.x, (float)v.y);

    public static implicit operator Vector2Double(System.Numerics.Vector2 v) => new(v.X, v.Y);
}
