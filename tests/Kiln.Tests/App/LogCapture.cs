using Kiln.Diagnostics;

namespace Kiln.Tests.App;

/// <summary>Records log messages that mention <c>marker</c>; tests run in parallel, so each test
/// listens only for its own files or texts, and, when asked, only to its own thread.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly int? _thread;
    private readonly List<(string Message, LogType Type)> _messages = new();

    public LogCapture(string marker, bool onlyThisThread = false)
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

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (!message.Contains(_marker, StringComparison.Ordinal)) return;
        if (_thread is { } thread && Environment.CurrentManagedThreadId != thread) return;
        lock (_messages) _messages.Add((message, type));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
