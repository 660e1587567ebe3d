/*
 * Maps integers to enumeration members and splits flag values into members, reading
 * EnumMemberTable, whose Values and Numbers arrays share one index.
 */
namespace qmx.core.extensions;

/// <summary>Number and flag conversions of enumerations.</summary>
public class EnumTools
{
    private static EnumTools? _default;

    public static EnumTools Default => _default ??= new EnumTools();

    /// <summary>Appends every member whose bits all lie within <paramref name="value"/> (a zero member always does).</summary>
    public bool GetValues<T>(T value, IList<T> buffer) where T : struct, Enum
    {
        var v = (int)EnumMemberTable<T>.ToNumber(value);
        var added = false;
        var numbers = EnumMemberTable<T>.Numbers;
        for (var i = 0; i < numbers.Length; i++)
        {
            var m = (int)numbers[i];
            // Passes when m has no bit outside v: for v = 5, members 1, 4 and 5 pass, while 2
            // leaves a bit over.
            if ((m & ~v) == 0)
            {
                buffer.Add(EnumMemberTable<T>.Values[i]);
                added = true;
            }
        }
        return added;
    }

    /// <summary>
    /// Needs an exact declared number; a flag combination without its own member returns false and
    /// default.
    /// </summary>
    public bool TryIntoToEnum<T>(int number, out T rez) where T : struct, Enum
    {
        var index = EnumMemberTable<T>.IndexOfNumber(number);
        rez = index >= 0 ? EnumMemberTable<T>.Values[index] : default;
        return index >= 0;
    }

    /// <summary>
    /// Failure also yields default, so it cannot be told from a genuine zero member.
    /// </summary>
    public T TryIntoToEnum<T>(int number) where T : struct, Enum
    {
        TryIntoToEnum<T>(number, out var rez);
        return rez;
    }
}
