using Kiln.Json;

namespace Platform;

/// <summary>
/// The desktop's analytics: every event becomes one JSON line in "analytics.log" under the data
/// folder ({"Time", "Event", "Parameter", "Value"}), so a developer can follow what would be sent.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.log";

    private readonly JsonLinesFile _file;

    public FileAnalytics(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, FileName));
    }

    public string Path => _file.Path;

    public void LogEvent(string eventName, string parameterName, string parameterValue)
    {
        var line = JsonNode.NewObject();
        line["Time"] = JsonLinesFile.Stamp();
        line["Event"] = eventName ?? string.Empty;
        line["Parameter"] = parameterName ?? string.Empty;
        line["Value"] = parameterValue ?? string.Empty;
        _file.Append(line);
    }

    /// <summary>The events logged so far (from the file), oldest first.</summary>
    public List<JsonNode> ReadAll() => _file.ReadAll();
}
