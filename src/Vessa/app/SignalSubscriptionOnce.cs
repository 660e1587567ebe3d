using Kiln.Signals;

namespace Vessa.App;

/// <summary>
/// Waits for the first signal its predicate accepts (any, without one), runs the callback when one
/// is given, then unsubscribes. Disposing it first cancels the wait.
/// </summary>
public sealed class SignalSubscriptionOnce<T> : IDisposable
{
    private readonly IDisposable _subscription;

    public SignalSubscriptionOnce(SignalBus bus, Action<T>? callback, Func<T, bool>? predicate = null)
    {
        ArgumentNullException.ThrowIfNull(bus);
        _subscription = bus.SubscribeOnce(callback, predicate);
    }

    public void Dispose() => _subscription.Dispose();
}

public static class SignalSubscriptionExtensions
{
    /// <summary>A one-shot subscription to <typeparamref name="T"/>; see <see cref="SignalSubscriptionOnce{T}"/>.</summary>
    public static SignalSubscriptionOnce<T> SubscribeOnce<T>(SignalBus bus, Action<T>? callback, Func<T, bool>? predicate = null) =>
        new(bus, callback, predicate);
}
