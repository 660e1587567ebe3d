using Kiln.Injection;
using qmx.core.collections;

namespace qmx.core.resources;

/// <summary>
/// Decides when a cache's source reaches its loader: a min-heap by priority number, every high
/// element handed over at once, the others only while fewer than <see cref="QueueCount"/> handed-over
/// elements are unfinished. Medium elements count down, so the newest is served first. Main thread only.
/// </summary>
public sealed class LoadingQueueProcessor : ITickable
{
    public const int QueueCount = 5;
    public const int HighPriority = 1;
    public const int MediumPriorityMin = 100;
    public const int MediumPriorityMax = 1000000;
    public const int LowPriority = 2000000;

    private readonly WebResourceLoader? _webResourceLoader;
    private readonly AssetBundleLoader? _assetBundleLoader;

    public LoadingQueueProcessor(WebResourceLoader? webResourceLoader, AssetBundleLoader? assetBundleLoader)
    {
        _webResourceLoader = webResourceLoader;
        _assetBundleLoader = assetBundleLoader;
    }

    public PriorityQueue<LoadingQueueElement> Queue { get; } = new();

    /// <summary>Handed-over elements whose response is not yet ready.</summary>
    public List<LoadingQueueElement> LoadedRightNow { get; } = new();

    public int CurrentMediumPriority { get; private set; } = MediumPriorityMax;

    public void Add(IRequestSource? requestSource, QueuePriority priority)
    {
        LoadingSource source;
        switch (requestSource)
        {
            case WebRequestSource: source = LoadingSource.Web; break;
            case BundleRequestSource: source = LoadingSource.AssetBundle; break;
            default: return;
        }
        int number;
        switch (priority)
        {
            case QueuePriority.Low: number = LowPriority; break;
            case QueuePriority.High: number = HighPriority; break;
            default:
                CurrentMediumPriority--;
                number = Math.Clamp(CurrentMediumPriority, MediumPriorityMin, MediumPriorityMax);
                break;
        }
        Add(new LoadingQueueElement { Source = source, Priority = number, LoadingRequest = requestSource });
    }

    public void Add(IReadOnlyList<IRequestSource> sources, QueuePriority priority)
    {
        ArgumentNullException.ThrowIfNull(sources);
        for (var i = 0; i < sources.Count; i++) Add(sources[i], priority);
    }

    /// <summary>Queues the source under a raw number, served as a bundle whatever its kind.</summary>
    public void Add(IRequestSource? requestSource, int priority)
    {
        if (requestSource is null) return;
        Add(new LoadingQueueElement { Source = LoadingSource.AssetBundle, Priority = priority, LoadingRequest = requestSource });
    }

    public void Add(IReadOnlyList<IRequestSource> sources, int priority)
    {
        ArgumentNullException.ThrowIfNull(sources);
        for (var i = 0; i < sources.Count; i++) Add(sources[i], priority);
    }

    public void Add(LoadingQueueElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Queue.Enqueue(element);
    }

    public void Process(LoadingQueueElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        element.Response = element switch
        {
            { Source: LoadingSource.Web, LoadingRequest: WebRequestSource web } when _webResourceLoader is not null => _webResourceLoader.Load(web),
            { Source: LoadingSource.AssetBundle, LoadingRequest: BundleRequestSource bundle } when _assetBundleLoader is not null => _assetBundleLoader.Load(bundle),
            _ => null,
        };
    }

    public bool IsLoaded(LoadingQueueElement element, out bool success)
    {
        ArgumentNullException.ThrowIfNull(element);
        success = element.Success;
        return element.Done;
    }

    /// <summary>Cancels the element's load in its loader and queues it again; it keeps its place in <see cref="LoadedRightNow"/>.</summary>
    public bool Reschedule(LoadingQueueElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        switch (element.LoadingRequest)
        {
            case WebRequestSource web: _webResourceLoader?.CancelLoading(web.Address); break;
            case BundleRequestSource bundle: _assetBundleLoader?.CancelLoading(bundle.Address); break;
        }
        element.Response = null;
        Queue.Enqueue(element);
        return true;
    }

    public void Tick()
    {
        for (var i = LoadedRightNow.Count - 1; i >= 0; i--)
        {
            if (LoadedRightNow[i].Done) LoadedRightNow.RemoveAt(i);
        }
        var waiting = Queue.Count();
        while (Queue.Count() > 0 && Queue.Peek().Priority == HighPriority) HandOver();
        var free = Math.Min(QueueCount - LoadedRightNow.Count, waiting);
        for (var i = 0; i < free && Queue.Count() > 0; i++) HandOver();
        if (waiting == 0) CurrentMediumPriority = MediumPriorityMax;
    }

    private void HandOver()
    {
        var element = Queue.Dequeue();
        // Counted before the hand-over: a loader that answers at once may add to the queue from its callback.
        LoadedRightNow.Add(element);
        Process(element);
    }
}
