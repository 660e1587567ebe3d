using Kiln.Json;

namespace Platform;

/// <summary>
/// The desktop's crash reports: one JSON line per entry in "crashes.log" under the data folder
/// ({"Time", "Kind": "log" | "exception" | "user", "Message", and for exceptions "Type" and "StackTrace"}).
/// </summary>
public sealed class FileCrashReporter : ICrashReporter
{
    public const string FileName = "crashes.log";

    /// <summary>Stack traces are cut to this many characters, as the phone reporter's limit.</summary>
    public const int MaxStackTraceLength = 1000;

    private readonly JsonLinesFile _file;

    public FileCrashReporter(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _file = new JsonLinesFile(System.IO.Path.Combine(dataFolder, FileName));
    }

    public string Path => _file.Path;

    public void Log(string message) => _file.Append(Line("log", message));

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var line = Line("exception", exception.Message);
        line["Type"] = exception.GetType().FullName ?? exception.GetType().Name;
        var stack = exception.StackTrace ?? string.Empty;
        line["StackTrace"] = stack.Length > MaxStackTraceLength ? stack[..MaxStackTraceLength] : stack;
        _file.Append(line);
    }

    public void SetUserId(string userId) => _file.Append(Line("user", userId));

    public List<JsonNode> ReadAll() => _file.ReadAll();

    private static JsonNode Line(string kind, string? message)
    {
        var line = JsonNode.NewObject();
        line["Time"] = JsonLinesFile.Stamp();
        line["Kind"] = kind;
        line["Message"] = message ?? string.Empty;
        return line;
    }
}
