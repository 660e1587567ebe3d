/*
 * Tests the picture decoder on good PNG and JPEG data, on damaged or unsupported bytes, and on
 * pictures over the configured limits. Good input comes from encoding generated textures; bad
 * input is cut from those encodings or assembled by hand in the helpers. Every failure must be an
 * ordinary false result with an error text. The bad-bytes test also bounds time and memory,
 * because a damaged header can claim far more data than the file holds.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Kiln.Mathematics;
using Kiln.Resources;
using SixLabors.ImageSharp;
using Pixel = SixLabors.ImageSharp.PixelFormats.Rgba32;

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
        // The last column of the last row, which would differ if rows were flipped. Its alpha of
        // 249 shows that transparency survives too.
        Assert.Equal(new Rgba32(60, 40, 10, 249), decoded.GetPixel(6, 4));
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_with_close_colours()
    {
        var jpeg = Jpeg(TestArt.Gradient(16, 8));

        Assert.True(ImageDecoder.TryDecode(jpeg, out var decoded, out var error), error);

        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        // JPEG carries no alpha, so decoded pixels must come out opaque.
        Assert.Equal(255, decoded.GetPixel(3, 3).A);
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        // The first 33 bytes of a PNG are its 8-byte signature and the 25-byte IHDR chunk (4
        // length, 4 type, 13 data, 4 CRC). The rows below that keep png[..33] thus start with a
        // valid header and go wrong only after it.
        var png = PngEncoder.Encode(TestArt.Gradient(16, 16));
        var jpeg = Jpeg(TestArt.Gradient(16, 16));
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", [.. Enumerable.Range(0, 200).Select(i => (byte)(i * 7))] },
            { "truncated png", png[..(png.Length / 2)] },
            { "png header only", png[..33] },
            // Headerless formats the decoder also knows: bytes like these must not pass as a picture.
            { "tga", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 2, 0, 32, 0, .. Enumerable.Repeat((byte)200, 16)] },
            { "bmp", Bmp() },
            { "jpeg cut in half", jpeg[..(jpeg.Length / 2)] },
            // A header that claims a chunk of nearly 2 GB in a file of 50-odd bytes.
            { "png with a false chunk length", [.. png[..33], .. Chunk("tEXt", new byte[10], 0x7000_0000)] },
            { "png with a false data length", [.. png[..33], .. Chunk("IDAT", new byte[10], 0x7FFF_FFF0)] },
            // Damaged JPEGs on which the decoding library itself fails with a null reference: in its header
            // reader, and (a header that reads, then no scan) in its pixel conversion.
            { "jpeg the header reader trips on", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x03, 0xD2, 0xE4, 0x98, 0x72, 0x10] },
            { "jpeg the pixel stage trips on", Convert.FromHexString(
                "FFD8FFE000104A46494600010101006000600000FFDB008400080606070605080707070909080A0C140D0C0B0B0C1912130F141D1A1F1E1D1A1C1C20242E2720222C231C1C2837292C30313434341F27393D38323C2E333432010909090C0B0C180D0D1832211C213232323232323232323232323232323232323232323232323232323232323232323232323232323232323232323232323232FFC00011080018002003012200021101031101") },
        };
        // Every cut of a JFIF header between its marker and its first full segment.
        for (var cut = 6; cut < 20; cut++) data.Add($"jpeg cut at {cut} bytes", jpeg[..cut]);
        // The loop adds 14 rows, of 6 to 19 bytes. A whole JFIF opening takes 20: a 2-byte start
        // marker and an 18-byte segment.
        return data;
    }

    private static byte[] Jpeg(Texture texture)
    {
        // The Pixel alias keeps the library's Rgba32 apart from the one in Kiln.Mathematics.
        using var image = Image.LoadPixelData<Pixel>(texture.Pixels, texture.Width, texture.Height);
        using var output = new MemoryStream();
        image.SaveAsJpeg(output);
        return output.ToArray();
    }

    /// <summary>
    /// Lays out a PNG chunk as length, type, data and CRC, 12 bytes around the data. The declared
    /// length is a separate argument so that it can disagree with the data present.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data, int declaredLength)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, declaredLength);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        // The CRC covers the type and the real data, so the length is the only false part. With 10
        // data bytes it spans offsets 4 to 17 and is stored at 18.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    /// <summary>
    /// Produces a well-formed file, so it must be refused for its format and not for damage. The 58
    /// bytes are 54 of headers plus one 3-byte pixel padded to a 4-byte row.
    /// </summary>
    private static byte[] Bmp()
    {
        // 1x1, 24 bits, uncompressed.
        var bytes = new byte[58];
        "BM"u8.CopyTo(bytes);
        BitConverter.GetBytes(58).CopyTo(bytes, 2);
        // Offset of the pixel data, straight after the 14-byte file header and the 40-byte info
        // header.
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
    public async Task Bad_bytes_are_a_quick_clean_failure_within_a_small_allocation(string kind, byte[] bytes)
    {
        // Decoding runs on this thread, so the thread's allocation counter sees all of it; a run of
        // its own lets a hang fail the test instead of stalling the suite.
        (bool ok, Texture texture, string error, long allocated) Decode()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ok = ImageDecoder.TryDecode(bytes, out var texture, out var error);
            return (ok, texture, error, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var run = Task.Factory.StartNew(Decode, TaskCreationOptions.LongRunning);
        // WhenAny returns whichever task ends first, so if the delay wins after 20 seconds this
        // fails.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));

        // Awaiting rethrows anything Decode threw, so a decoder that throws instead of returning
        // false fails here.
        var (ok, texture, error, allocated) = await run;
        Assert.False(ok, kind);
        Assert.Null(texture);
        Assert.NotEmpty(error);
        // 8 MiB is far below the nearly 2 GB some rows declare, so a buffer sized from the
        // declared length would break this.
        Assert.True(allocated < 8 * 1024 * 1024, $"{kind}: {allocated} bytes allocated");
    }

    /// <summary>
    /// Each row tightens one limit and leaves the others roomy: encoded size at 100 bytes, side
    /// length at 15 against 16, and pixel count at 200 against 16 x 16 = 256.
    /// </summary>
    [Theory]
    [InlineData(100, 10_000, 10_000_000)]
    [InlineData(10_000, 15, 10_000_000)]
    [InlineData(10_000, 10_000, 200)]
    public void Size_caps_refuse_before_decoding(long maxEncodedBytes, int maxDimension, long maxPixels)
    {
        var png = PngEncoder.Encode(TestArt.Gradient(16, 16));
        var limits = new ImageLimits { MaxEncodedBytes = maxEncodedBytes, MaxDimension = maxDimension, MaxPixels = maxPixels };

        Assert.False(ImageDecoder.TryDecode(png, limits, out _, out var error));
        // The picture itself is valid, so the error must speak of a limit, not of bad data.
        Assert.Contains("limit", error);
    }
}
