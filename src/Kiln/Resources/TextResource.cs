using System.Text;
using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>A text or binary file taken as it is: the game configuration, tables, template JSON.</summary>
public sealed class TextResource : KilnObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextResource(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
    }

    public TextResource(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    /// <summary>The raw bytes (read only by convention; callers must not change them).</summary>
    public ReadOnlyMemory<byte> Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, with a leading byte-order mark dropped.</summary>
    public string Text => _text ??= DecodeText(_bytes);

    internal override void OnDestroyRequested() { }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
