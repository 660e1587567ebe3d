using Kiln.Json;
using qmx.core.extensions;
using qmx.core.pools;

namespace qmx.core.serialization.universal;

public static partial class JsonDataExtensions
{
    private static readonly EnumParser _enumParser = new();

    /// <summary>The member named by the child at <paramref name="fieldName"/>; the zero value when there is none.</summary>
    /// <exception cref="ArgumentException">The text names no member.</exception>
    public static T StringtoEnum<T>(this JsonNode? node, string fieldName) where T : struct, Enum
    {
        var child = node.GetByKey(fieldName);
        return child is null ? default : child.ToEnum<T>();
    }

    /// <summary>The member the node's text names (double quotes and blanks removed); the zero value for empty text.</summary>
    /// <exception cref="ArgumentException">The text names no member.</exception>
    public static T ToEnum<T>(this JsonNode? byKey) where T : struct, Enum
    {
        var text = byKey?.GetText() ?? string.Empty;
        return text.Length == 0 ? default : _enumParser.GetEnumElementFromName<T>(text);
    }

    /// <summary>The member whose value is the node's number; the zero value when no member has it.</summary>
    public static T TryIntToEnum<T>(this JsonNode? node, int defaultEnumIndex = 0) where T : struct, Enum
    {
        var number = node.TryInt(defaultEnumIndex);
        return EnumTools.Default.TryIntoToEnum<T>(number);
    }

    /// <summary>Appends the members an array of exact member names gives; false, buffer untouched, for any other node.</summary>
    /// <exception cref="ArgumentException">A non-empty text names no member.</exception>
    public static bool StringToEnums<T>(this JsonNode? node, List<T> buffer) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (node is null || !node.IsArray) return false;
        var texts = ListPool<string>.Allocate();
        var start = buffer.Count;
        try
        {
            foreach (var element in node.Elements)
            {
                var text = element.TryString();
                if (text.Length > 0) texts.Add(text);
            }
            foreach (var text in texts)
            {
                if (!_enumParser.IsEnumElementDefined<T>(text)) throw new ArgumentException($"'{text}' is no member of {typeof(T).Name}.", nameof(node));
                buffer.Add(Enum.Parse<T>(text, ignoreCase: false));
            }
            return true;
        }
        catch
        {
            // A bad name leaves the buffer as it was.
            buffer.RemoveRange(start, buffer.Count - start);
            throw;
        }
        finally
        {
            ListPool<string>.Free(texts);
        }
    }

    public static T[] StringToEnums<T>(this JsonNode? node) where T : struct, Enum
    {
        var members = ListPool<T>.Allocate();
        try
        {
            return node.StringToEnums(members) ? members.ToArray() : [];
        }
        finally
        {
            ListPool<T>.Free(members);
        }
    }

    /// <summary>The members a row's cells name, in column order (empty cells skipped).</summary>
    public static List<T> GetEnums<T>(this JsonNode row, RowCollectionCsvParser targetTypeParser) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(targetTypeParser);
        var result = new List<T>();
        targetTypeParser.ParseAndConvert(row, static text => _enumParser.GetEnumElementFromName<T>(text), result);
        return result;
    }

    /// <summary>ORs the members a row's cells name into <paramref name="flags"/>.</summary>
    public static void FillFlags<T>(this JsonNode row, ref T flags, RowCollectionCsvParser targetTypeParser) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(targetTypeParser);
        var members = ListPool<T>.Allocate();
        try
        {
            targetTypeParser.ParseAndConvert(row, static text => _enumParser.GetEnumElementFromName<T>(text), members);
            var bits = EnumMemberTable<T>.ToNumber(flags);
            foreach (var member in members) bits |= EnumMemberTable<T>.ToNumber(member);
            flags = (T)Enum.ToObject(typeof(T), bits);
        }
        finally
        {
            ListPool<T>.Free(members);
        }
    }

    public static T FillFlags<T>(this JsonNode row, RowCollectionCsvParser targetTypeParser) where T : struct, Enum
    {
        T flags = default;
        row.FillFlags(ref flags, targetTypeParser);
        return flags;
    }
}
