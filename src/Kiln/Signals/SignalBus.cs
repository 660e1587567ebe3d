using Kiln.Diagnostics;

namespace Kiln.Signals;

/// <summary>
/// Typed publish/subscribe. Every signal type is declared once before use; firing an undeclared
/// type is a set-up fault. Dispatch is synchronous, in subscription order, over the subscribers
/// present when <see cref="Fire{T}(T)"/> began: subscribing or unsubscribing during a dispatch
/// takes effect at the next fire. A subscriber that throws is logged and the others still run.
/// Main thread only.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<Type, SignalChannel> _channels = [];

    /// <summary>Declares <typeparamref name="T"/>; declaring it again changes nothing.</summary>
    public void DeclareSignal<T>() => _channels.TryAdd(typeof(T), new SignalChannel<T>());

    public bool IsDeclared<T>() => _channels.ContainsKey(typeof(T));

    public void Fire<T>(T signal) => Channel<T>("fire").Fire(signal);

    /// <summary>Fires a new <typeparamref name="T"/> (for signals that carry no data).</summary>
    public void Fire<T>() where T : new() => Fire(new T());

    /// <summary>Subscribes <paramref name="callback"/>; disposing the handle unsubscribes it (twice is harmless).</summary>
    public IDisposable Subscribe<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Channel<T>("subscribe to").Add(callback);
    }

    /// <summary>Removes the earliest subscription of <paramref name="callback"/>; false when it had none.</summary>
    public bool Unsubscribe<T>(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return _channels.TryGetValue(typeof(T), out var channel) && ((SignalChannel<T>)channel).Remove(callback);
    }

    /// <summary>
    /// Waits for the first signal <paramref name="predicate"/> accepts (any, without one), calls
    /// <paramref name="callback"/> when given, then unsubscribes. A rejected signal keeps the
    /// subscription; disposing the handle first cancels it.
    /// </summary>
    public IDisposable SubscribeOnce<T>(Action<T>? callback, Func<T, bool>? predicate = null)
    {
        var once = new OnceSubscription<T>(callback, predicate);
        once.Attach(Subscribe<T>(once.Handle));
        return once;
    }

    public int SubscriberCount<T>() => _channels.TryGetValue(typeof(T), out var channel) ? ((SignalChannel<T>)channel).Count : 0;

    private SignalChannel<T> Channel<T>(string action)
    {
        if (_channels.TryGetValue(typeof(T), out var channel)) return (SignalChannel<T>)channel;
        throw new InvalidOperationException($"Cannot {action} signal {typeof(T).FullName}: it was never declared (DeclareSignal<{typeof(T).Name}>).");
    }

    private abstract class SignalChannel;

    private sealed class SignalChannel<T> : SignalChannel
    {
        private readonly List<Subscription> _subscriptions = [];
        private Subscription[]? _snapshot = [];

        public int Count => _subscriptions.Count;

        public Subscription Add(Action<T> callback)
        {
            var subscription = new Subscription(this, callback);
            _subscriptions.Add(subscription);
            _snapshot = null;
            return subscription;
        }

        public bool Remove(Action<T> callback)
        {
            for (var i = 0; i < _subscriptions.Count; i++)
            {
                if (_subscriptions[i].Callback != callback) continue;
                Remove(_subscriptions[i]);
                return true;
            }
            return false;
        }

        public void Remove(Subscription subscription)
        {
            if (_subscriptions.Remove(subscription)) _snapshot = null;
        }

        public void Fire(T signal)
        {
            // The array is rebuilt only after a change and never written afterwards, so a fire
            // from inside a subscriber gets its own consistent view.
            var snapshot = _snapshot ??= _subscriptions.ToArray();
            foreach (var subscription in snapshot)
            {
                try { subscription.Callback(signal); }
                catch (Exception e) { Kiln.Diagnostics.Log.Exception(e, $"Subscriber of signal {typeof(T).Name}"); }
            }
        }

        public sealed class Subscription(SignalChannel<T> channel, Action<T> callback) : IDisposable
        {
            private SignalChannel<T>? _channel = channel;

            public Action<T> Callback { get; } = callback;

            public void Dispose()
            {
                _channel?.Remove(this);
                _channel = null;
            }
        }
    }

    private sealed class OnceSubscription<T>(Action<T>? callback, Func<T, bool>? predicate) : IDisposable
    {
        private IDisposable? _subscription;
        private bool _done;

        public void Attach(IDisposable subscription)
        {
            if (_done) subscription.Dispose();
            else _subscription = subscription;
        }

        public void Handle(T signal)
        {
            if (_done || (predicate != null && !predicate(signal))) return;
            // Marked before the callback so a signal fired from inside it is not taken a second time.
            _done = true;
            try { callback?.Invoke(signal); }
            finally { Dispose(); }
        }

        public void Dispose()
        {
            _done = true;
            _subscription?.Dispose();
            _subscription = null;
        }
    }
}
