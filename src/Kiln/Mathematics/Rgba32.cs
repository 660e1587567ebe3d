namespace Kiln.Mathematics;

/// <summary>A colour with one byte per channel, as textures and vertex colours store it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba32 White => new(255, 255, 255, 255);
    public static Rgba32 Black => new(0, 0, 0, 255);
    public static Rgba32 Clear => new(0, 0, 0, 0);

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Interpolates with <paramref name="t"/> clamped to 0..1, rounding each channel.</summary>
    public static Rgba32 Lerp(Rgba32 a, Rgba32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public uint ToRgba() => (uint)R << 24 | (uint)G << 16 | (uint)B << 8 | A;

    public static Rgba32 FromRgba(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
