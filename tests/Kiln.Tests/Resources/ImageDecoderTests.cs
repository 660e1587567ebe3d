using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.Tests.Resources;

public class ImageDecoderTests
{
    [Fact]
    public void A_png_round_trip_keeps_every_pixel_top_row_first()
    {
        var original = TestArt.Gradient(7, 5);

        Assert.True(ImageDecoder.TryDecode(PngEncoder.Encode(original), out var decoded, out var error), error);

        Assert.Equal((7, 5), (decoded.Width, decoded.Height));
        Assert.Equal(original.Pixels.ToArray(), decoded.Pixels.ToArray());
        Assert.Equal(new Rgba32(60, 40, 10, 249), decoded.GetPixel(6, 4));
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var png = PngEncoder.Encode(TestArt.Gradient(16, 16));
        return new()
        {
            { "empty", [] },
            { "garbage", [.. Enumerable.Range(0, 200).Select(i => (byte)(i * 7))] },
            { "truncated png", png[..(png.Length / 2)] },
            { "png header only", png[..33] },
            // Headerless formats the decoder also knows: bytes like these must not pass as a picture.
            { "tga", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 32, 0, .. Enumerable.Repeat((byte)200, 16)] },
            { "bmp", Bmp() },
        };
    }

    private static byte[] Bmp()
    {
        // 1x1, 24 bits, uncompressed.
        var bytes = new byte[58];
        "BM"u8.CopyTo(bytes);
        BitConverter.GetBytes(58).CopyTo(bytes, 2);
        BitConverter.GetBytes(54).CopyTo(bytes, 10);
        BitConverter.GetBytes(40).CopyTo(bytes, 14);
        BitConverter.GetBytes(1).CopyTo(bytes, 18);
        BitConverter.GetBytes(1).CopyTo(bytes, 22);
        BitConverter.GetBytes((short)1).CopyTo(bytes, 26);
        BitConverter.GetBytes((short)24).CopyTo(bytes, 28);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_are_a_clean_failure(string kind, byte[] bytes)
    {
        Assert.False(ImageDecoder.TryDecode(bytes, out var texture, out var error), kind);
        Assert.Null(texture);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData(100, 10_000, 10_000_000)]
    [InlineData(10_000, 15, 10_000_000)]
    [InlineData(10_000, 10_000, 200)]
    public void Size_caps_refuse_before_decoding(long maxEncodedBytes, int maxDimension, long maxPixels)
    {
        var png = PngEncoder.Encode(TestArt.Gradient(16, 16));
        var limits = new ImageLimits { MaxEncodedBytes = maxEncodedBytes, MaxDimension = maxDimension, MaxPixels = maxPixels };

        Assert.False(ImageDecoder.TryDecode(png, limits, out _, out var error));
        Assert.Contains("limit", error);
    }
}
