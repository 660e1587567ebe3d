using System.Runtime.CompilerServices;

namespace qmx.core.serialization.universal;

/// <summary>Enum member look-ups by stored name or number.</summary>
internal static class EnumNames
{
    /// <summary>
    /// The member a stored name gives: double quotes and blanks removed, then an exact member name,
    /// a decimal number or a "," list of names (ORed).
    /// </summary>
    /// <exception cref="ArgumentException">The text names no member.</exception>
    public static T FromName<T>(string name) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(name);
        var clean = name.Replace("\"", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);
        if (Enum.TryParse<T>(clean, ignoreCase: false, out var value)) return value;
        throw new ArgumentException($"'{name}' is no member of {typeof(T).Name}.", nameof(name));
    }

    /// <summary>The member of exactly this name (case-sensitive, nothing removed).</summary>
    /// <exception cref="ArgumentException">No member has the name.</exception>
    public static T FromExactName<T>(string name) where T : struct, Enum
    {
        foreach (var member in Enum.GetValues<T>())
        {
            if (string.Equals(Enum.GetName(member), name, StringComparison.Ordinal)) return member;
        }
        throw new ArgumentException($"'{name}' is no member of {typeof(T).Name}.", nameof(name));
    }

    public static bool TryFromValue<T>(long number, out T member) where T : struct, Enum
    {
        foreach (var candidate in Enum.GetValues<T>())
        {
            if (ToBits(candidate) == number)
            {
                member = candidate;
                return true;
            }
        }
        member = default;
        return false;
    }

    public static long ToBits<T>(T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    public static T FromBits<T>(long bits) where T : struct, Enum
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var b = (byte)bits; return Unsafe.As<byte, T>(ref b); }
            case 2: { var s = (short)bits; return Unsafe.As<short, T>(ref s); }
            case 4: { var i = (int)bits; return Unsafe.As<int, T>(ref i); }
            default: return Unsafe.As<long, T>(ref bits);
        }
    }
}
