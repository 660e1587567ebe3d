using Platform;

namespace qmx.firebase;

/// <summary>
/// Analytics events with one text parameter. Events logged before the SDK is ready wait in order and
/// go out when it becomes ready. Main thread only (the handler delivers readiness there).
/// </summary>
public class FirebaseAnalyticsHandler : FirebaseSubHandler
{
    private readonly IAnalytics _analytics;
    private readonly List<EventParameter> _preInitQueue = [];

    public FirebaseAnalyticsHandler(IAnalytics analytics)
    {
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
    }

    /// <summary>The events waiting for the SDK, in order.</summary>
    public IReadOnlyList<EventParameter> PendingEvents => _preInitQueue;

    /// <summary>The event with one parameter named like the event itself.</summary>
    public void Log(string eventName, string parameter) => Log(eventName, eventName, parameter);

    public void Log(string eventName, string parameter, string value)
    {
        if (ServiceAvailable)
        {
            _analytics.LogEvent(eventName, parameter, value);
            return;
        }
        var id = _preInitQueue.Count == 0 ? 1 : _preInitQueue[^1].ID + 1;
        _preInitQueue.Add(new EventParameter(id, eventName, parameter, value));
    }

    public override void OnReady()
    {
        base.OnReady();
        ResolveQueue();
    }

    private void ResolveQueue()
    {
        if (_preInitQueue.Count == 0) return;
        // Taken out first: an event that cannot go out yet queues again instead of being lost.
        var queued = _preInitQueue.ToArray();
        _preInitQueue.Clear();
        foreach (var item in queued) Log(item.Event, item.Parameter, item.Value);
    }
}
