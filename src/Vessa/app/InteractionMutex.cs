using Vessa.Net;

namespace Vessa.App;

/// <summary>
/// The one interaction lock of the main thread: screens take it while an attack is prepared or sent,
/// and buttons ignore presses while it is held. It frees itself after its time-out (game time), so a
/// lost release never blocks the game.
/// </summary>
public sealed class InteractionMutex : IInteractionMutex
{
    /// <summary>How long callers hold the lock, and what a refresh renews it for.</summary>
    public const float DefaultSeconds = 30f;

    private static readonly TimeSpan RefreshWindow = TimeSpan.FromSeconds(4);

    private readonly AsyncProcessor _async;
    private readonly Action _release;
    private CustomMutex? _ref;
    private DateTime _mutexWillLastUntil;

    public InteractionMutex(AsyncProcessor async)
    {
        _async = async ?? throw new ArgumentNullException(nameof(async));
        // One delegate for scheduling and cancelling, so a cancel finds the scheduled time-out.
        _release = Release;
    }

    public bool IsLocked() => _ref is { Disposed: false };

    /// <summary>Takes the lock for <paramref name="seconds"/>; a held lock is left as it is (its time-out is not extended).</summary>
    public void Acquire(float seconds)
    {
        if (IsLocked()) return;
        _ref = new CustomMutex();
        _mutexWillLastUntil = ServerTime.Now + TimeSpan.FromSeconds(seconds);
        _async.Delay(TimeSpan.FromSeconds(seconds), _release);
    }

    public void Release()
    {
        if (!IsLocked()) return;
        _ref!.Dispose();
        _async.CancelCallback(_release);
    }

    /// <summary>Renews a held lock for 30 s when its time-out is less than 4 s away.</summary>
    public void TryRefreshMutex()
    {
        if (!IsLocked() || _mutexWillLastUntil - RefreshWindow >= ServerTime.Now) return;
        Release();
        Acquire(DefaultSeconds);
    }

    public sealed class CustomMutex : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
