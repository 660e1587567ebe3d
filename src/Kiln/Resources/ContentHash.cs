using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kiln.Resources;

/// <summary>
/// A 128-bit version stamp of an asset bundle. Its text form is 32 lower-case hexadecimal digits,
/// the high half first; the zero value means "no version".
/// </summary>
public readonly record struct ContentHash(ulong High, ulong Low)
{
    public static ContentHash Empty => default;

    public bool IsValid => High != 0 || Low != 0;

    /// <summary>Parses exactly 32 hexadecimal digits (either case).</summary>
    public static bool TryParse(string? text, out ContentHash hash)
    {
        hash = default;
        if (text is null || text.Length != 32) return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        hash = new ContentHash(
            ulong.Parse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
            ulong.Parse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>A stable version stamp of some content: the first 128 bits of its SHA-256.</summary>
    public static ContentHash Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return new ContentHash(
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    public static ContentHash Compute(string text) => Compute(Encoding.UTF8.GetBytes(text));

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
