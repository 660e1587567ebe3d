using Kiln.Signals;

namespace Vessa.Net;

/// <summary>
/// Watches a signal from inside a frame-stepped task: the first signal the predicate accepts marks
/// it done and is kept; later accepted signals replace it. Disposing unsubscribes.
/// </summary>
public class DisposableSignalSubscription<T> : IDisposable
{
    private readonly SignalBus _bus;
    private readonly Func<T, bool> _predicate;
    private IDisposable? _subscription;

    public DisposableSignalSubscription(SignalBus bus, Func<T, bool> predicate)
    {
        _bus = bus ?? throw new ArgumentNullException(nameof(bus));
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
        _subscription = _bus.Subscribe<T>(OnSignal);
    }

    public bool IsDone { get; private set; }

    public T? SignalObject { get; private set; }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Waits again; the last signal stays readable.</summary>
    public virtual void Reset() => IsDone = false;

    private void OnSignal(T signal)
    {
        if (!_predicate(signal)) return;
        SignalObject = signal;
        IsDone = true;
    }
}
