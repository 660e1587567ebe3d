using System.Text.RegularExpressions;
using Kiln.Json;
using qmx.core.pools;

namespace qmx.core.serialization.universal;

/// <summary>
/// Reads a family of numbered columns (headers matching <see cref="LevelRegex"/>, whose first group is the
/// column number) from spreadsheet rows given as flat JSON objects. The columns are learned from the first
/// row and kept for every later one. Text forms keep the header order of that row; numeric forms place
/// each cell at its captured number.
/// </summary>
public sealed class RowCollectionCsvParser
{
    public delegate bool Parser<T>(string input, out T output);

    public readonly Dictionary<string, int> ColumnNameToIndex = new(StringComparer.Ordinal);

    public RowCollectionCsvParser(string levelRegex)
    {
        ArgumentNullException.ThrowIfNull(levelRegex);
        LevelRegex = levelRegex;
    }

    public string LevelRegex { get; }

    public bool IsSetup { get; private set; }

    /// <summary>Learns the columns from <paramref name="row"/>; later calls change nothing.</summary>
    public void SetupParsing(JsonNode row)
    {
        if (IsSetup) return;
        IsSetup = true;
        if (row is null) return;
        foreach (var key in row.Keys)
        {
            if (Get(LevelRegex, key, out int number)) ColumnNameToIndex[key] = number;
        }
    }

    /// <summary>Capture group 1 of the parser's own pattern in <paramref name="input"/> (the mask is not used).</summary>
    public bool Get(string mask, string input, out string result)
    {
        var match = Regex.Match(input ?? string.Empty, LevelRegex);
        if (match.Success && match.Groups.Count > 1)
        {
            result = match.Groups[1].Value;
            return true;
        }
        result = string.Empty;
        return false;
    }

    public bool Get(string mask, string input, out int result)
    {
        if (!Get(mask, input, out string text))
        {
            result = 0;
            return false;
        }
        if (!DataTextParser.TryParseInt(text, out result)) result = 0;
        return true;
    }

    public bool Get(string mask, string input, out float result)
    {
        if (!Get(mask, input, out string text))
        {
            result = 0;
            return false;
        }
        return DataTextParser.TryParseFloat(text, out result);
    }

    /// <summary>Appends every learned column's cell text in header order ("" for a missing cell).</summary>
    public bool Parse(JsonNode row, List<string> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SetupParsing(row);
        foreach (var column in ColumnNameToIndex.Keys) buffer.Add(row.GetByKey(column)?.GetText() ?? string.Empty);
        return true;
    }

    public bool Parse(JsonNode row, List<float> buffer) => InsertByNumber(row, buffer, static cell => (true, cell.TryFloat(0)));

    public bool Parse(JsonNode row, List<long> buffer) => InsertByNumber(row, buffer, static cell => (true, cell.TryLong(0)));

    public bool Parse(JsonNode row, List<int> buffer) =>
        InsertByNumber(row, buffer, static cell => cell.TryInt(out int value) ? (true, value) : (false, 0));

    /// <summary>False, buffer untouched, when it is shorter than the learned column count.</summary>
    public bool Parse(JsonNode row, int[] buffer) => StoreByNumber(row, buffer, static cell => cell.TryInt(0));

    public bool Parse(JsonNode row, long[] buffer) => StoreByNumber(row, buffer, static cell => cell.TryLong(0));

    public List<float> ParseFloatList(JsonNode row)
    {
        SetupParsing(row);
        var list = new List<float>(ColumnNameToIndex.Count);
        Parse(row, list);
        return list;
    }

    public List<int> ParseIntList(JsonNode row)
    {
        SetupParsing(row);
        var list = new List<int>(ColumnNameToIndex.Count);
        Parse(row, list);
        return list;
    }

    public int[] ParseIntToArray(JsonNode row) => NewArrayByNumber(row, static cell => cell.TryInt(0));

    public long[] ParseLongToArray(JsonNode row) => NewArrayByNumber(row, static cell => cell.TryLong(0));

    public float[] ParseFloatToArray(JsonNode row) => NewArrayByNumber(row, static cell => cell.TryFloat(0));

    /// <summary>Converts every non-empty cell text in header order; appends each value the converter accepts.</summary>
    public bool ParseAndConvert<T>(JsonNode row, Parser<T> converter, List<T> buffer)
    {
        ArgumentNullException.ThrowIfNull(converter);
        ArgumentNullException.ThrowIfNull(buffer);
        var texts = ListPool<string>.Allocate();
        try
        {
            var result = Parse(row, texts);
            foreach (var text in texts)
            {
                if (!string.IsNullOrEmpty(text) && converter(text, out var value)) buffer.Add(value);
            }
            return result;
        }
        finally
        {
            ListPool<string>.Free(texts);
        }
    }

    public bool ParseAndConvert<T>(JsonNode row, Func<string, T> converter, List<T> buffer)
    {
        ArgumentNullException.ThrowIfNull(converter);
        return ParseAndConvert(row, (string input, out T output) =>
        {
            output = converter(input);
            return true;
        }, buffer);
    }

    private bool InsertByNumber<T>(JsonNode row, List<T> buffer, Func<JsonNode?, (bool Ok, T Value)> read)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SetupParsing(row);
        foreach (var (column, number) in ColumnNameToIndex)
        {
            var (ok, value) = read(row.GetByKey(column));
            if (!ok) continue;
            // Numbers need not run from 0 in header order: a position past the end appends.
            buffer.Insert(Math.Clamp(number, 0, buffer.Count), value);
        }
        return true;
    }

    private bool StoreByNumber<T>(JsonNode row, T[] buffer, Func<JsonNode?, T> read)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SetupParsing(row);
        if (buffer.Length < ColumnNameToIndex.Count) return false;
        foreach (var (column, number) in ColumnNameToIndex)
        {
            if ((uint)number < (uint)buffer.Length) buffer[number] = read(row.GetByKey(column));
        }
        return true;
    }

    private T[] NewArrayByNumber<T>(JsonNode row, Func<JsonNode?, T> read)
    {
        SetupParsing(row);
        var array = new T[ColumnNameToIndex.Count];
        StoreByNumber(row, array, read);
        return array;
    }
}
