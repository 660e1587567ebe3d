using System.Text;

namespace qmx.core.serialization.universal;

/// <summary>The UTF-8 wrappers the collection serializers put around byte streams (no byte-order mark written).</summary>
internal static class StreamText
{
    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static StreamWriter Writer(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new StreamWriter(stream, Utf8NoBom);
    }

    public static StreamReader Reader(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new StreamReader(stream, Utf8NoBom, detectEncodingFromByteOrderMarks: true);
    }
}
