using System.Text.RegularExpressions;
using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>
/// Reads the columns whose headers match <see cref="Regex"/> as key/value pairs, the key being capture
/// group 1 of the header. Columns are learned from the first row, in header order.
/// </summary>
public sealed class KeyValueCsvParser
{
    public readonly List<string> Keys = new();
    public readonly List<string> ColumnNames = new();

    public KeyValueCsvParser(string regex)
    {
        ArgumentNullException.ThrowIfNull(regex);
        Regex = regex;
    }

    public string Regex { get; }

    public bool IsSetup { get; private set; }

    /// <summary>What to read from a row and where the results go.</summary>
    public sealed class Request<TKey, TValue>
    {
        public delegate bool ValueParserDelegate(JsonNode? jsonData, out TValue value);

        public delegate bool KeyParserDelegate(string key, out TKey value);

        public JsonNode? JsonData;
        public ValueParserDelegate ValueParser;
        public KeyParserDelegate KeyParser;
        public List<TKey> Keys = new();
        public List<TValue> Values = new();

        public Request(KeyParserDelegate keyParser, ValueParserDelegate valueParser)
        {
            KeyParser = keyParser ?? throw new ArgumentNullException(nameof(keyParser));
            ValueParser = valueParser ?? throw new ArgumentNullException(nameof(valueParser));
        }
    }

    /// <summary>Learns the matching columns; true when at least one header matched.</summary>
    public bool Setup(JsonNode row)
    {
        var matched = false;
        if (row is not null)
        {
            foreach (var key in row.Keys)
            {
                if (!Get(Regex, key, out var captured)) continue;
                Keys.Add(captured);
                ColumnNames.Add(key);
                matched = true;
            }
        }
        IsSetup = true;
        return matched;
    }

    public bool TrySetup(JsonNode row) => IsSetup || Setup(row);

    public bool Get(string mask, string input, out string result)
    {
        var match = System.Text.RegularExpressions.Regex.Match(input ?? string.Empty, Regex);
        if (match.Success && match.Groups.Count > 1)
        {
            result = match.Groups[1].Value;
            return true;
        }
        result = string.Empty;
        return false;
    }

    /// <summary>Appends every pair both parsers accept; true when at least one column was learned.</summary>
    public bool Parse<TKey, TValue>(JsonNode row, Request<TKey, TValue> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        TrySetup(row);
        for (var i = 0; i < Keys.Count; i++)
        {
            if (request.KeyParser(Keys[i], out var key) && request.ValueParser(row.GetByKey(ColumnNames[i]), out var value))
            {
                request.Keys.Add(key);
                request.Values.Add(value);
            }
        }
        return Keys.Count > 0;
    }
}
