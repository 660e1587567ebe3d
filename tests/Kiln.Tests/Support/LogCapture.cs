namespace Kiln.Tests.Support;

/// <summary>Collects what the engine log receives while alive. Tests run in parallel, so filter by a marker of your own.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogType Type)> _messages = [];

    public LogCapture() => Log.MessageReceived += OnMessage;

    public List<string> Exceptions(string containing)
    {
        lock (_messages)
            return _messages.Where(m => m.Type == LogType.Exception && m.Message.Contains(containing)).Select(m => m.Message).ToList();
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_messages) _messages.Add((message, type));
    }
}
