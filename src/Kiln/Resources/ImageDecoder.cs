using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.Formats.Png;
using Pixel = SixLabors.ImageSharp.PixelFormats.Rgba32;

namespace Kiln.Resources;

/// <summary>Turns PNG or JPEG bytes into a texture in managed code. Bad input is a false result, never a throw.</summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Only the two formats pictures come in: nothing else can be mistaken for one.</summary>
    internal static Configuration Formats { get; } = new(new PngConfigurationModule(), new JpegConfigurationModule())
    {
        // Decoding runs on the caller's thread; a picture must not fan out over the pool.
        MaxDegreeOfParallelism = 1,
    };

    public static bool TryDecode(ReadOnlySpan<byte> encoded, out Texture texture, out string error) =>
        TryDecode(encoded, ImageLimits.Default, out texture, out error);

    public static bool TryDecode(ReadOnlySpan<byte> encoded, ImageLimits limits, out Texture texture, out string error)
    {
        ArgumentNullException.ThrowIfNull(limits);
        texture = null!;
        if (!TryIdentify(encoded, limits, out var width, out var height, out error)) return false;
        try
        {
            using var image = Image.Load<Pixel>(Formats, encoded);
            if (image.Width != width || image.Height != height)
            {
                error = "the image data does not match its header";
                return false;
            }
            var pixels = new byte[checked(width * height * 4)];
            image.CopyPixelDataTo(pixels);
            texture = new Texture(width, height, pixels);
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            // Every kind: the decoder meets hostile bytes, and on some damaged JPEGs the library itself
            // fails with null references or index errors. Out of memory included: a header can ask for
            // far more than it holds, and the program must survive it as one failed picture.
            error = "corrupt image: " + e.Message;
            return false;
        }
    }

    /// <summary>Reads the header alone and checks it against the caps: no pixel memory is taken.</summary>
    public static bool TryIdentify(ReadOnlySpan<byte> encoded, ImageLimits limits, out int width, out int height, out string error)
    {
        ArgumentNullException.ThrowIfNull(limits);
        width = height = 0;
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
        if (!encoded.StartsWith(PngSignature) && !encoded.StartsWith(JpegSignature))
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        try
        {
            using var stream = new MemoryStream(encoded.ToArray(), writable: false);
            var info = Image.Identify(Formats, stream);
            if (info is null)
            {
                error = "not a PNG or JPEG image";
                return false;
            }
            (width, height) = (info.Width, info.Height);
        }
        catch (Exception e)
        {
            // As in decoding: any failure of the header reader on these bytes is the picture's fault.
            error = "corrupt image: " + e.Message;
            return false;
        }
        if (width <= 0 || height <= 0 || width > limits.MaxDimension || height > limits.MaxDimension || (long)width * height > limits.MaxPixels)
        {
            error = $"image of {width}x{height} pixels is outside the size limits";
            return false;
        }
        error = string.Empty;
        return true;
    }
}
