/*
 * Hooks the static Log.MessageReceived event in the constructor and unhooks it in Dispose, so a
 * capture left undisposed would keep collecting. The handler filters by the thread id taken at
 * construction.
 */
using Kiln.Diagnostics;


namespace Vessa.Tests;

/// <summary>Collects the log messages of the current thread while alive (other tests log concurrently).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Message, LogType Type)> _messages = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Message, LogType Type)> Messages
    {
        // Hands out a copy made under the lock, so a caller can enumerate it while later messages
        // arrive.
        get { lock (_messages) return _messages.ToArray(); }
    }

    public int Count(string fragment) => Messages.Count(m => m.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        // Messages from worker threads that the test itself starts are dropped too.
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_messages) _messages.Add((message, type));
    }
}
