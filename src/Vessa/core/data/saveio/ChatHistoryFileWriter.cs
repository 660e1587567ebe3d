using Kiln.Diagnostics;
using Vessa.Data;

namespace qmx.core.saveio;

/// <summary>
/// Writes the chat history file on a worker thread, so that a large history costs the frame only its
/// scrape. The main thread hands over a freshly scraped history that nothing else holds; the worker
/// encodes and saves it through the crash-safe twin. Only the newest history waiting is written (an
/// older one not yet started is dropped: the newer holds all it held). A failed write is logged on
/// the main thread at the next call, since log subscribers belong to the main thread.
/// </summary>
internal sealed class ChatHistoryFileWriter
{
    private readonly object _gate = new();
    private readonly Func<LocalChatHistoryData, LocalSaveStatus> _write;
    private LocalChatHistoryData? _queued;
    private bool _running;
    private LocalSaveStatus? _unreportedFailure;

    /// <param name="write">Encodes and saves one history; runs on the worker.</param>
    public ChatHistoryFileWriter(Func<LocalChatHistoryData, LocalSaveStatus> write) => _write = write;

    /// <summary>The result of the last write the worker finished; none before the first.</summary>
    public LocalSaveStatus? LastStatus
    {
        get { lock (_gate) return _lastStatus; }
    }

    private LocalSaveStatus? _lastStatus;

    /// <summary>True while a history waits or is being written.</summary>
    public bool Busy
    {
        get { lock (_gate) return _running; }
    }

    public void Queue(LocalChatHistoryData history)
    {
        ArgumentNullException.ThrowIfNull(history);
        ReportFailure();
        lock (_gate)
        {
            _queued = history;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.Drain(), this, preferLocal: false);
    }

    /// <summary>Waits until every queued history is on the disk; false when the bound ran out first.</summary>
    public bool Flush(TimeSpan bound)
    {
        bool done;
        lock (_gate)
        {
            var deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
            while (_running)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            done = !_running;
        }
        ReportFailure();
        if (!done) Log.Warning($"PlayerDataSaveService :: the chat history was still being written after {bound.TotalSeconds:0} s");
        return done;
    }

    private void Drain()
    {
        while (true)
        {
            LocalChatHistoryData next;
            lock (_gate)
            {
                if (_queued is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                next = _queued;
                _queued = null;
            }
            LocalSaveStatus status;
            try { status = _write(next); }
            catch (Exception e)
            {
                // Nothing may escape a pool thread; the previous file stays as it was.
                status = new LocalSaveStatus { StableSaveError = FileSaveError.FailedToWriteToTemp, FailureReason = $"{e.GetType().Name}: {e.Message}" };
            }
            lock (_gate)
            {
                _lastStatus = status;
                if (!status.Success) _unreportedFailure = status;
            }
        }
    }

    private void ReportFailure()
    {
        LocalSaveStatus failure;
        lock (_gate)
        {
            if (_unreportedFailure is not { } f) return;
            failure = f;
            _unreportedFailure = null;
        }
        Log.Warning($"PlayerDataSaveService :: SaveChatHistory :: {failure}{(string.IsNullOrEmpty(failure.FailureReason) ? string.Empty : $" ({failure.FailureReason})")}");
    }
}
