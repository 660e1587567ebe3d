namespace qmx.core.resources;

/// <summary>One queued source: its loader, its heap key (smaller first) and, once handed over, the loader's request.</summary>
public sealed class LoadingQueueElement : IComparable<LoadingQueueElement>
{
    public LoadingSource Source;
    public int Priority;
    public IRequestSource LoadingRequest = null!;
    public IAsyncResourceResponse? Response;

    public bool Done => Response is { Ready: true };

    public bool Success => Response is { Success: true };

    public int CompareTo(LoadingQueueElement? other)
    {
        if (other is null) return -1;
        return Priority < other.Priority ? -1 : Priority > other.Priority ? 1 : 0;
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "URI: {0} Priority: {1}", LoadingRequest, Priority);
}
