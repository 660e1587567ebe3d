/*
 * Times PNG and JPEG decoding with two decoders, plus PNG encoding. Setup makes both files from
 * one texture, so the decoders work on the same picture. Each benchmark returns a width or length,
 * which stops the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Kiln.Mathematics;
using Kiln.Resources;
using SixLabors.ImageSharp;
using StbImageSharp;
using Pixel = SixLabors.ImageSharp.PixelFormats.Rgba32;

namespace Vessa.Bench.Resources;

/// <summary>
/// The engine's picture decoder (header check, then ImageSharp) against the decoder it replaced
/// (StbImageSharp), on a 512×512 PNG and JPEG with detail in every pixel; and the PNG writer.
/// </summary>
[MemoryDiagnoser]
public class ImageDecodeBench
{
    private byte[] _png = null!;
    private byte[] _jpeg = null!;
    private Texture _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _texture = new Texture(512, 512);
        var random = new Random(3);
        // Halving keeps coordinates within a byte: 511 / 2 is 255. The random blue, 0 to 63, keeps
        // rows from being flat and trivially compressible.
        for (var y = 0; y < 512; y++)
            for (var x = 0; x < 512; x++) _texture.SetPixel(x, y, new Rgba32((byte)(x / 2), (byte)(y / 2), (byte)random.Next(64), 255));
        _png = PngEncoder.Encode(_texture);
        using var image = Image.LoadPixelData<Pixel>(_texture.Pixels, 512, 512);
        using var jpeg = new MemoryStream();
        image.SaveAsJpeg(jpeg);
        _jpeg = jpeg.ToArray();
    }

    /// <summary>
    /// The sole baseline, so the JPEG and encoding ratios are also relative to this PNG decode.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Png_Stb() => ImageResult.FromMemory(_png, ColorComponents.RedGreenBlueAlpha).Width;

    /// <summary>
    /// A failed decode yields 0 instead of an exception.
    /// </summary>
    [Benchmark]
    public int Png_Kiln() => ImageDecoder.TryDecode(_png, out var texture, out _) ? texture.Width : 0;

    [Benchmark]
    public int Jpeg_Stb() => ImageResult.FromMemory(_jpeg, ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int Jpeg_Kiln() => ImageDecoder.TryDecode(_jpeg, out var texture, out _) ? texture.Width : 0;

    [Benchmark]
    public int Png_Encode() => PngEncoder.Encode(_texture).Length;
}
