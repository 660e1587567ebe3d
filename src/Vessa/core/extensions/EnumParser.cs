using qmx.core.extensions;

/// <summary>Member names and values of enumerations; the data readers use it to read stored member names.</summary>
public class EnumParser
{
    private static EnumParser? _default;

    private readonly Random _random;

    public EnumParser()
        : this(Random.Shared)
    {
    }

    public EnumParser(Random random)
    {
        _random = random;
    }

    public static EnumParser Default => _default ??= new EnumParser();

    public T[] GetElementsOfEnum<T>() where T : struct, Enum => (T[])EnumMemberTable<T>.Values.Clone();

    public string?[] GetElementNamesOfEnum<T>() where T : struct, Enum =>
        Array.ConvertAll(EnumMemberTable<T>.Values, GetEnumElementName);

    public string? GetEnumElementName<T>(T item) where T : struct, Enum => Enum.GetName(item);

    /// <summary>
    /// Reads a member name, a number, or names joined by ","; double quotes and blanks anywhere are
    /// dropped first (stored values may be quoted). Unknown text is an argument error.
    /// </summary>
    public T GetEnumElementFromName<T>(string name) where T : struct, Enum
    {
        var cleaned = name.Replace("\"", string.Empty).Replace(" ", string.Empty);
        try
        {
            return Enum.Parse<T>(cleaned, ignoreCase: false);
        }
        catch (OverflowException e)
        {
            // A number beyond the enum's range is as unknown a member as a wrong name.
            throw new ArgumentException($"'{cleaned}' is out of the range of {typeof(T).Name}.", nameof(name), e);
        }
    }

    public bool IsEnumElementDefined<T>(string name) where T : struct, Enum =>
        name != null && Array.IndexOf(Enum.GetNames<T>(), name) >= 0;

    /// <summary>A uniformly drawn member other than <paramref name="excludeElement"/>.</summary>
    public T GetRandomEnumElement<T>(T excludeElement) where T : struct, Enum
    {
        var values = new List<T>(EnumMemberTable<T>.Values);
        var excluded = values.IndexOf(excludeElement);
        if (excluded >= 0) values.RemoveAt(excluded);
        if (values.Count == 0) throw new ArgumentOutOfRangeException(nameof(excludeElement), "No member remains to draw from.");
        return values[_random.Next(values.Count)];
    }
}
