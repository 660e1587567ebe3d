using Kiln.Json;
using Kiln.Diagnostics;

namespace Platform;

/// <summary>
/// An append-only log of one JSON object per line, for records a developer reads by hand. Safe from
/// any thread; a failing write is reported on the engine log and never reaches the caller.
/// </summary>
public sealed class JsonLinesFile
{
    private readonly object _gate = new();

    public JsonLinesFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public void Append(JsonNode line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var text = line.ToJson() + "\n";
        lock (_gate)
        {
            try
            {
                var folder = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.AppendAllText(Path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"JsonLinesFile :: could not append to {Path}: {e.Message}");
            }
        }
    }

    /// <summary>Every line that reads as JSON, oldest first; none when the file is missing.</summary>
    public List<JsonNode> ReadAll()
    {
        var lines = new List<JsonNode>();
        lock (_gate)
        {
            if (!File.Exists(Path)) return lines;
            foreach (var text in File.ReadAllLines(Path))
            {
                if (JsonNode.TryParse(text, out var node, out _)) lines.Add(node);
            }
        }
        return lines;
    }

    /// <summary>UTC time as round-trip text, the stamp every line starts with.</summary>
    internal static string Stamp() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
