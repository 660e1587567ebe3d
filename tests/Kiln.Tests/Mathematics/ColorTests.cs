/*
 * Pins down the conversions between float and byte colours, along with blending, tinting and
 * packing; results must match exactly, so a change in rounding shows up here.
 */
using Kiln.Mathematics;

namespace Kiln.Tests.Mathematics;

public sealed class ColorTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(float.NaN, 0)]
    public void To_bytes_clamps_and_rounds(float channel, byte expected)
    {
        // The assignment converts the floats to bytes. 0.5 * 255 = 127.5 rounds up to 128, values
        // outside 0 to 1 are clamped first, and NaN becomes 0.
        Rgba32 c = new Color(channel, channel, channel, channel);
        Assert.Equal(new Rgba32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Bytes_round_trip_through_floats()
    {
        for (var b = 0; b < 256; b++)
        {
            // The channels run in different directions and speeds, so swapped channels would be
            // caught as well as a byte that does not survive the trip.
            var c32 = new Rgba32((byte)b, (byte)(255 - b), (byte)b, (byte)(b / 2));
            Assert.Equal(c32, ((Color)c32).ToRgba32());
        }
    }

    [Fact]
    public void Lerp_clamps_t_and_unclamped_extrapolates()
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 0.5f, 0.25f, 1f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(a, Color.Lerp(a, b, -1f));
        Assert.Equal(new Color(2f, 1f, 0.5f, 2f), Color.LerpUnclamped(a, b, 2f));
        // The three-argument constructor leaves alpha at 255. Red is 127.5, rounded to 128, and
        // green is 128 / 2 = 64.
        Assert.Equal(new Rgba32(128, 64, 0, 255), Rgba32.Lerp(new Rgba32(0, 0, 0), new Rgba32(255, 128, 0), 0.5f));
    }

    [Fact]
    public void Tint_and_packing()
    {
        // Tinting multiplies channel by channel, alpha included: blue is 0.5 * 0.5 = 0.25.
        Assert.Equal(new Color(0.5f, 0f, 0.25f, 0.5f), new Color(1f, 0.5f, 0.5f, 1f) * new Color(0.5f, 0f, 0.5f, 0.5f));
        // Red takes the highest byte and alpha the lowest.
        Assert.Equal(0x11223344u, new Rgba32(0x11, 0x22, 0x33, 0x44).ToRgba());
        Assert.Equal(new Rgba32(0x11, 0x22, 0x33, 0x44), Rgba32.FromRgba(0x11223344u));
        Assert.Equal(0.25f, Color.White.WithAlpha(0.25f).A);
    }
}
