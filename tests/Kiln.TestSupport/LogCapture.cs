using Kiln.Diagnostics;

namespace Kiln.TestSupport;

/// <summary>
/// Records log messages while alive. Tests run in parallel and log concurrently, so a capture keeps
/// only what concerns its test: the messages of the thread that made it, or those that mention a
/// marker (the test's own files or texts), optionally also only from its thread.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly string? _marker;
    private readonly int? _thread;
    private readonly List<(string Message, LogType Type)> _messages = [];

    /// <summary>Every message logged on the current thread.</summary>
    public LogCapture() : this(null, onlyThisThread: true) { }

    /// <summary>Messages that mention <paramref name="marker"/>, from any thread unless asked otherwise.</summary>
    public LogCapture(string? marker, bool onlyThisThread = false)
    {
        _marker = marker;
        _thread = onlyThisThread ? Environment.CurrentManagedThreadId : null;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Messages
    {
        get { lock (_messages) return _messages.ToArray(); }
    }

    public IEnumerable<string> Warnings => Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Message);

    public int Count(string fragment) => Messages.Count(m => m.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (_marker != null && !message.Contains(_marker, StringComparison.Ordinal)) return;
        if (_thread is { } thread && Environment.CurrentManagedThreadId != thread) return;
        lock (_messages) _messages.Add((message, type));
    }
}
