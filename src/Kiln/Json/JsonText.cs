using System.Numerics;
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kiln.Json;

/// <summary>
/// The UTF-8 plumbing shared by the document tree and the field-name serializer: one set of reader
/// and writer options, pooled buffers and writers, number formatting and parse-error positions.
/// </summary>
internal static class JsonText
{
    /// <summary>Nesting limit for reading and writing alike, so anything written can be read back.</summary>
    public const int MaxDepth = 64;

    public static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    // Game text is shown, not embedded in HTML: keep non-ASCII letters readable and the text short.
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
        Indented = false,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    [ThreadStatic] private static PooledWriter? t_writer;

    /// <summary>UTF-8 bytes of <paramref name="text"/> in a pooled array; give them back with <see cref="Return"/>.</summary>
    public static byte[] RentUtf8(string text, out int length, out int skippedChars)
    {
        var chars = text.AsSpan();
        skippedChars = 0;
        // A byte-order mark survives some file readers; it is not JSON.
        if (chars.Length > 0 && chars[0] == '\uFEFF')
        {
            chars = chars[1..];
            skippedChars = 1;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(chars.Length));
        length = StrictUtf8.GetBytes(chars, buffer);
        return buffer;
    }

    public static void Return(byte[] buffer) => ArrayPool<byte>.Shared.Return(buffer);

    /// <summary>A writer over an empty pooled buffer; hand it back with <see cref="Release"/>.</summary>
    public static PooledWriter AcquireWriter()
    {
        var pooled = t_writer;
        if (pooled is null) return new PooledWriter();
        // A hook that writes JSON while we write must not share our buffer.
        t_writer = null;
        pooled.Reset();
        return pooled;
    }

    public static void Release(PooledWriter pooled)
    {
        // Keep ordinary buffers for the next call; let a rare huge one go.
        if (pooled.Buffer.Capacity <= 1 << 20) t_writer = pooled;
    }

    /// <summary>Writes a double so that it reads back to the same value and as a double literal.</summary>
    public static void WriteDouble(Utf8JsonWriter writer, double value) => WriteFloating(writer, value);

    /// <summary>As <see cref="WriteDouble"/> at single precision (shortest text that reads back to the float).</summary>
    public static void WriteSingle(Utf8JsonWriter writer, float value) => WriteFloating(writer, value);

    private static void WriteFloating<T>(Utf8JsonWriter writer, T value) where T : IFloatingPointIeee754<T>
    {
        if (!T.IsFinite(value))
        {
            // JSON has no literal for these; the common named-literal strings keep the value.
            writer.WriteStringValue(T.IsNaN(value) ? "NaN" : T.IsPositive(value) ? "Infinity" : "-Infinity");
            return;
        }
        // The default format is the shortest text that reads back to the same value.
        Span<byte> buffer = stackalloc byte[40];
        value.TryFormat(buffer, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        writer.WriteRawValue(EnsureFraction(buffer, written), skipInputValidation: true);
    }

    // A whole value gets ".0" so that the text reads back as a double, not an integer.
    private static ReadOnlySpan<byte> EnsureFraction(Span<byte> buffer, int written)
    {
        if (buffer[..written].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            buffer[written++] = (byte)'.';
            buffer[written++] = (byte)'0';
        }
        return buffer[..written];
    }

    /// <summary>Reads the named literals <see cref="WriteDouble"/> uses for values JSON cannot spell.</summary>
    public static bool TryReadNonFinite(ref Utf8JsonReader reader, out double value)
    {
        if (reader.ValueTextEquals("NaN"u8)) { value = double.NaN; return true; }
        if (reader.ValueTextEquals("Infinity"u8)) { value = double.PositiveInfinity; return true; }
        if (reader.ValueTextEquals("-Infinity"u8)) { value = double.NegativeInfinity; return true; }
        value = 0;
        return false;
    }

    /// <summary>A parse error for a fault the reader reported, placed in the original text.</summary>
    public static JsonParseException ParseError(ReadOnlySpan<byte> utf8, JsonException fault, int skippedChars)
    {
        var reason = fault.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut];
        var line = fault.LineNumber ?? 0;
        var lineStart = 0;
        for (long seen = 0; seen < line; seen++)
        {
            var next = utf8[lineStart..].IndexOf((byte)'\n');
            if (next < 0) break;
            lineStart += next + 1;
        }
        var offset = (int)Math.Min(utf8.Length, lineStart + (fault.BytePositionInLine ?? 0));
        return ParseError(utf8, offset, reason, skippedChars, fault);
    }

    /// <summary>A parse error at a byte offset of the UTF-8 text.</summary>
    public static JsonParseException ParseError(ReadOnlySpan<byte> utf8, long byteOffset, string reason, int skippedChars, Exception? inner = null)
    {
        var offset = (int)Math.Clamp(byteOffset, 0, utf8.Length);
        var before = utf8[..offset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        var line = before.Count((byte)'\n') + 1;
        var column = Encoding.UTF8.GetCharCount(before[lineStart..]) + 1 + (line == 1 ? skippedChars : 0);
        var position = Encoding.UTF8.GetCharCount(before) + skippedChars;
        return new JsonParseException(reason, position, line, column, inner);
    }

    /// <summary>A reusable UTF-8 writer and its buffer.</summary>
    internal sealed class PooledWriter
    {
        public readonly ArrayBufferWriter<byte> Buffer = new(4096);
        public readonly Utf8JsonWriter Writer;

        public PooledWriter() => Writer = new Utf8JsonWriter(Buffer, WriterOptions);

        public void Reset()
        {
            Buffer.ResetWrittenCount();
            Writer.Reset(Buffer);
        }

        public string ToText()
        {
            Writer.Flush();
            return Encoding.UTF8.GetString(Buffer.WrittenSpan);
        }
    }
}
