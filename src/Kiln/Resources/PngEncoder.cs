using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Png;
using Pixel = SixLabors.ImageSharp.PixelFormats.Rgba32;

namespace Kiln.Resources;

/// <summary>Writes a texture as a PNG file (8-bit RGBA): generated art, bundles and screenshots.</summary>
public static class PngEncoder
{
    private static readonly SixLabors.ImageSharp.Formats.Png.PngEncoder Encoder = new()
    {
        ColorType = PngColorType.RgbWithAlpha,
        BitDepth = PngBitDepth.Bit8,
        // The default level: the best one takes seconds for a screen-sized picture and saves a few per cent.
        CompressionLevel = PngCompressionLevel.DefaultCompression,
    };

    public static byte[] Encode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var image = Image.LoadPixelData<Pixel>(ImageDecoder.Formats, texture.Pixels, texture.Width, texture.Height);
        using var output = new MemoryStream();
        image.Save(output, Encoder);
        return output.ToArray();
    }
}
