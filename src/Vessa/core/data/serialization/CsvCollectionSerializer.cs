using System.Text;
using Kiln.Diagnostics;
using Kiln.Json;
using qmx.core.pools;

namespace qmx.core.serialization.universal;

/// <summary>
/// Records as delimited text with a header row: the keys the record serializer writes for the first
/// record are the columns. Cells holding the delimiter, a double quote or a line break are quoted as in
/// RFC 4180 (quotes doubled) and read back the same way, so any text survives the round trip. Every cell
/// reaches the record serializer as a string node.
/// </summary>
public class CsvCollectionSerializer<T> : TextCollectionSerializer<T>
{
    private const char Quote = '"';
    private const string LineBreak = "\n";

    public CsvCollectionSerializer(ISerializer<T> serializer)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
        Delimiter = ',';
    }

    public char Delimiter { get; set; }

    public ISerializer<T> Serializer { get; set; }

    public override void Serialize(List<T> input, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (input is null || input.Count == 0) return;
        var node = new JsonNode();
        Serializer.Serialize(input[0], node);
        var columns = node.Keys.ToArray();
        var pooled = PooledStringBuilder.GetInstance();
        var line = pooled.Builder;
        try
        {
            for (var c = 0; c < columns.Length; c++) AppendCell(line, c, columns[c], columns.Length);
            writer.Write(line.Append(LineBreak));
            foreach (var item in input)
            {
                line.Clear();
                node.Clear();
                Serializer.Serialize(item, node);
                for (var c = 0; c < columns.Length; c++) AppendCell(line, c, node.GetByKey(columns[c])?.GetText() ?? string.Empty, columns.Length);
                writer.Write(line.Append(LineBreak));
            }
        }
        finally
        {
            pooled.Free();
        }
    }

    /// <summary>Reads the header, then one record per row (blank lines skipped; short rows leave columns out).</summary>
    public override void Deserialize(List<T> output, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(reader);
        var cells = ListPool<string>.Allocate();
        var pooled = PooledStringBuilder.GetInstance();
        try
        {
            if (!ReadRow(reader, cells, pooled.Builder, out _)) return;
            var columns = cells.ToArray();
            var node = new JsonNode();
            var row = 1;
            while (ReadRow(reader, cells, pooled.Builder, out var blank))
            {
                row++;
                if (blank) continue;
                node.Clear();
                var count = Math.Min(cells.Count, columns.Length);
                for (var c = 0; c < count; c++) node[columns[c]] = new JsonNode(cells[c]);
                try
                {
                    output.Add(Serializer.Deserialize(node));
                }
                catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
                {
                    // One bad row costs that row, not the table.
                    Log.Warning($"{typeof(T).Name} table: row {row} refused: {e.Message}");
                }
            }
        }
        finally
        {
            ListPool<string>.Free(cells);
            pooled.Free();
        }
    }

    private void AppendCell(StringBuilder line, int column, string text, int columnCount)
    {
        if (column > 0) line.Append(Delimiter);
        // A lone empty cell is quoted so that its row is not read as a blank line.
        var needsQuotes = text.AsSpan().IndexOfAny(Delimiter, Quote, '\n') >= 0 || text.Contains('\r')
            || (columnCount == 1 && text.Length == 0);
        if (!needsQuotes)
        {
            line.Append(text);
            return;
        }
        line.Append(Quote);
        foreach (var ch in text)
        {
            if (ch == Quote) line.Append(Quote);
            line.Append(ch);
        }
        line.Append(Quote);
    }

    /// <summary>One row of cells (quoted cells may span lines); false at the end of the text.</summary>
    private bool ReadRow(TextReader reader, List<string> cells, StringBuilder cell, out bool blank)
    {
        cells.Clear();
        cell.Clear();
        var next = reader.Read();
        blank = next is '\n' or '\r';
        if (next < 0) return false;
        var quoted = false;
        var wasQuoted = false;
        while (true)
        {
            if (next < 0)
            {
                cells.Add(cell.ToString());
                return true;
            }
            var ch = (char)next;
            if (quoted)
            {
                if (ch == Quote)
                {
                    if (reader.Peek() == Quote)
                    {
                        reader.Read();
                        cell.Append(Quote);
                    }
                    else quoted = false;
                }
                else cell.Append(ch);
            }
            else if (ch == Quote && cell.Length == 0 && !wasQuoted)
            {
                quoted = true;
                wasQuoted = true;
            }
            else if (ch == Delimiter)
            {
                cells.Add(cell.ToString());
                cell.Clear();
                wasQuoted = false;
            }
            else if (ch == '\n' || ch == '\r')
            {
                if (ch == '\r' && reader.Peek() == '\n') reader.Read();
                cells.Add(cell.ToString());
                return true;
            }
            else cell.Append(ch);
            next = reader.Read();
        }
    }
}
