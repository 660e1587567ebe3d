using Vessa.App;

namespace Vessa.Net;

/// <summary>
/// The retry loop of one kind of synchronisation: at most one retry is waiting at a time, each
/// failure doubles the wait up to a cap, and a success resets it and cancels a waiting retry.
/// Main thread only.
/// </summary>
public sealed class SyncRetry
{
    public static readonly TimeSpan FirstDelay = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(60);

    private readonly AsyncProcessor _async;
    private readonly Action _retry;
    private readonly Action _fire;

    public SyncRetry(AsyncProcessor async, Action retry)
    {
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _retry = retry ?? throw new ArgumentNullException(nameof(retry));
        // One delegate instance, so the processor can cancel exactly this retry.
        _fire = Fire;
    }

    public bool IsScheduled { get; private set; }

    /// <summary>Failures since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>The wait before the retry of the given failure (1 for the first).</summary>
    public static TimeSpan DelayAfter(int failures)
    {
        var exponent = Math.Clamp(failures - 1, 0, 30);
        var seconds = FirstDelay.TotalSeconds * Math.Pow(2, exponent);
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxDelay.TotalSeconds));
    }

    /// <summary>Records a failure and starts the wait, unless a retry is already waiting.</summary>
    public void Schedule()
    {
        Failures++;
        if (IsScheduled) return;
        IsScheduled = true;
        _async.Delay(DelayAfter(Failures), _fire);
    }

    public void Succeeded()
    {
        Failures = 0;
        if (!IsScheduled) return;
        IsScheduled = false;
        _async.CancelCallback(_fire);
    }

    private void Fire()
    {
        if (!IsScheduled) return;
        IsScheduled = false;
        _retry();
    }
}
