namespace qmx.core.extensions;

/// <summary>Declared members of an enumeration with their numeric values, in unsigned value order.</summary>
internal static class EnumMemberTable<T> where T : struct, Enum
{
    public static readonly T[] Values = Enum.GetValues<T>();
    public static readonly long[] Numbers = Array.ConvertAll(Values, ToNumber);

    public static long ToNumber(T value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    public static int IndexOfNumber(long number)
    {
        for (var i = 0; i < Numbers.Length; i++)
        {
            if (Numbers[i] == number) return i;
        }
        return -1;
    }
}
