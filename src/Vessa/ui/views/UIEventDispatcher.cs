using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace qmx.core.ui;

/// <summary>What subscribers need of a dispatcher; senders call <see cref="UIEventDispatcher{T}.Dispatch"/> on the class.</summary>
public interface IEventDispatcher<T>
{
    void AddListener(Action<T> handler);

    void RemoveListener(Action<T> handler);

    void ClearListeners();
}

/// <summary>
/// A window's channel of UI events. Listeners run synchronously, in the order they were added, each
/// with its own copy of the event. The list is walked live: a listener added during a dispatch runs
/// in it, a removal shifts the later ones down, and a clear ends it. A listener that throws is
/// logged and the ones after it still run, so no listener can keep the event from the others.
/// </summary>
public class UIEventDispatcher<T> : IEventDispatcher<T>
{
    protected readonly List<Action<T>?> Subscriptions = [];

    public void AddListener(Action<T> handler) => Subscriptions.Add(handler);

    public void RemoveListener(Action<T> handler)
    {
        var index = Subscriptions.IndexOf(handler);
        if (index >= 0) Subscriptions.RemoveAt(index);
    }

    public void ClearListeners() => Subscriptions.Clear();

    public void Dispatch(T eventData)
    {
        for (var i = 0; i < Subscriptions.Count; i++)
        {
            var handler = Subscriptions[i];
            if (handler == null) continue;
            try { handler(eventData); }
            catch (Exception e) { Log.Exception(e, $"UIEventDispatcher.Dispatch :: listener {i} of {typeof(T).Name}"); }
        }
    }
}

/// <summary>Forwards subscriptions to several dispatchers; its creator assigns <see cref="Dispatchers"/>.</summary>
public class UIEventDispatcherProxy<T> : IEventDispatcher<T>
{
    public List<IEventDispatcher<T>> Dispatchers = null!;

    public virtual void AddListener(Action<T> handler)
    {
        foreach (var dispatcher in Dispatchers) dispatcher.AddListener(handler);
    }

    public virtual void RemoveListener(Action<T> handler)
    {
        foreach (var dispatcher in Dispatchers) dispatcher.RemoveListener(handler);
    }

    public virtual void ClearListeners()
    {
        foreach (var dispatcher in Dispatchers) dispatcher.ClearListeners();
    }
}
