using System.Diagnostics;

namespace Kiln.Diagnostics;

/// <summary>Severity of a log message, lowest first.</summary>
public enum LogType
{
    Log = 0,
    Warning = 1,
    Assert = 2,
    Error = 3,
    Exception = 4,
}

/// <summary>Receives every message the engine logs, whether or not output is on.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log. Messages go to the subscribers of <see cref="MessageReceived"/> always, and to
/// the console unless <see cref="Enabled"/> is off or the message is below <see cref="MinimumLevel"/>.
/// Safe to call from any thread; subscribers run on the calling thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter _output = Console.Error;

    /// <summary>Console output switch; the game turns it off at start, subscribers still hear everything.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Messages below this level are not printed.</summary>
    public static LogType MinimumLevel { get; set; } = LogType.Log;

    public static event LogCallback? MessageReceived;

    /// <summary>Where printed messages go (standard error by default).</summary>
    public static void SetOutput(TextWriter writer) { lock (Gate) _output = writer; }

    public static void Info(string message) => Write(message, LogType.Log, null);
    public static void Warning(string message) => Write(message, LogType.Warning, null);
    public static void Error(string message) => Write(message, LogType.Error, null);

    public static void Exception(Exception exception, string? context = null)
    {
        var message = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(message, LogType.Exception, exception.StackTrace ?? string.Empty);
    }

    private static void Write(string message, LogType type, string? stackTrace)
    {
        // Errors carry where they came from; plain messages skip the cost of a stack walk.
        stackTrace ??= type >= LogType.Error ? new StackTrace(2, false).ToString() : string.Empty;
        var handlers = MessageReceived;
        if (handlers != null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try { ((LogCallback)handler)(message, stackTrace, type); }
                catch (Exception e)
                {
                    // A broken subscriber must not silence the others or recurse into the log.
                    lock (Gate) _output.WriteLine($"[log] subscriber failed: {e.Message}");
                }
            }
        }
        if (!Enabled || type < MinimumLevel) return;
        lock (Gate)
        {
            _output.WriteLine($"[{Label(type)}] {message}");
            if (type == LogType.Exception && stackTrace.Length > 0) _output.WriteLine(stackTrace);
        }
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warn",
        LogType.Assert => "assert",
        LogType.Error => "error",
        _ => "exception",
    };
}
