using Kiln.Injection;
using Vessa.App;

namespace qmx.core.collections;

/// <summary>
/// Collects work items from any thread and hands them to <see cref="Action"/> as one batch once no
/// new item has arrived for <see cref="DebounceAmount"/>. Delayed batches run on the main thread.
/// </summary>
public abstract class ManagedQueue<T>
{
    // Filled by the container when a subclass is resolved.
    [Inject]
    private AsyncProcessor _async = null!;
    private readonly List<T> _queue = new();
    private readonly object _queueLock = new();
    private readonly object _debounceLock = new();
    private readonly Action _tryAction;

    protected ManagedQueue()
    {
        // One delegate instance for the life of the queue, so cancelling always finds the pending call.
        _tryAction = TryAction;
    }

    /// <summary>For queues made by hand rather than by the container.</summary>
    protected ManagedQueue(AsyncProcessor async)
        : this()
    {
        _async = async ?? throw new ArgumentNullException(nameof(async));
    }

    public TimeSpan DebounceAmount { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>True while batches must wait; a due batch then re-arms itself.</summary>
    protected abstract bool Blocked { get; set; }

    public abstract void Action(List<T> items);

    public void Enqueue(T item)
    {
        lock (_queueLock)
        {
            if (!_queue.Contains(item)) _queue.Add(item);
        }
        Debounce();
    }

    public void EnqueueMany(IEnumerable<T> items)
    {
        lock (_queueLock)
        {
            _queue.AddRange(items);
        }
        Debounce();
    }

    public void Flush()
    {
        lock (_queueLock)
        {
            if (_queue.Count == 0) return;
        }
        _async.CancelCallback(_tryAction);
        TryAction();
    }

    private void Debounce()
    {
        // Each cancel-and-delay pair reaches the main thread unbroken; interleaved pairs from two
        // threads would leave an earlier delayed batch running beside the new one.
        lock (_debounceLock)
        {
            _async.CancelCallback(_tryAction);
            _async.Delay(DebounceAmount, _tryAction);
        }
    }

    private void TryAction()
    {
        if (Blocked)
        {
            Debounce();
            return;
        }
        List<T> copy;
        lock (_queueLock)
        {
            copy = new List<T>(_queue.Count);
            copy.AddRange(_queue);
            _queue.Clear();
        }
        Action(copy);
    }
}
