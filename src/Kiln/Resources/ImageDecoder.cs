using StbImageSharp;

namespace Kiln.Resources;

/// <summary>Turns PNG or JPEG bytes into a texture in managed code. Bad input is a false result, never a throw.</summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    public static bool TryDecode(ReadOnlySpan<byte> encoded, out Texture texture, out string error) =>
        TryDecode(encoded, ImageLimits.Default, out texture, out error);

    public static bool TryDecode(ReadOnlySpan<byte> encoded, ImageLimits limits, out Texture texture, out string error)
    {
        ArgumentNullException.ThrowIfNull(limits);
        texture = null!;
        if (encoded.IsEmpty)
        {
            error = "no image data";
            return false;
        }
        if (encoded.Length > limits.MaxEncodedBytes)
        {
            error = $"image of {encoded.Length} bytes is over the {limits.MaxEncodedBytes}-byte limit";
            return false;
        }
        // The decoder also reads TGA, BMP, PSD, GIF and HDR, and TGA has no signature at all: without
        // this check arbitrary bytes can come back as a picture.
        if (!encoded.StartsWith(PngSignature) && !encoded.StartsWith(JpegSignature))
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        var bytes = encoded.ToArray();
        try
        {
            // Read the header first: the size caps must hold before any pixel memory is taken.
            ImageInfo? info;
            using (var stream = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(stream);
            if (info is not { } header)
            {
                error = "not a PNG or JPEG image";
                return false;
            }
            if (header.Width <= 0 || header.Height <= 0 || header.Width > limits.MaxDimension || header.Height > limits.MaxDimension
                || (long)header.Width * header.Height > limits.MaxPixels)
            {
                error = $"image of {header.Width}x{header.Height} pixels is outside the size limits";
                return false;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Data == null || image.Data.LongLength != (long)image.Width * image.Height * 4)
            {
                error = "the image data is incomplete";
                return false;
            }
            texture = new Texture(image.Width, image.Height, image.Data);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder signals corrupt data with plain exceptions of several kinds.
            error = "corrupt image: " + e.Message;
            return false;
        }
    }
}
