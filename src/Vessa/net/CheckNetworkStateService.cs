using System.Collections;
using Kiln.Injection;
using Kiln.Signals;
using Kiln.Scenes;
using Kiln.Time;

namespace Vessa.Net;

/// <summary>
/// Decides whether the game is online by fetching a small file from a storage host, independently of
/// the game's own back-end: every 10 seconds, and at once after a failed exchange. Only every second
/// probe is announced, so the failed-connection window does not flicker.
/// </summary>
public sealed class CheckNetworkStateService : IInitializable
{
    public const float MinRetryDelaySeconds = 10.0f;
    public const float MaxRetryDelaySeconds = 10.0f;

    private readonly Behaviour _async;
    private readonly SignalBus _signals;
    private readonly IWebRequestSender _sender;

    /// <param name="async">The scene component the probe tasks run on.</param>
    public CheckNetworkStateService(Behaviour async, SignalBus signals, IWebRequestSender sender)
    {
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
        _sender = sender ?? throw new ArgumentNullException(nameof(sender));
        _signals.DeclareSignal<NetworkStateUpdatedSignal>();
    }

    /// <summary>The result of the last probe; the game counts as online until a probe says otherwise.</summary>
    public bool Available { get; private set; } = true;

    /// <summary>Seconds of game time between periodic probes.</summary>
    public float Delay { get; private set; }

    /// <summary>When the last probe finished (device UTC).</summary>
    public DateTime LastCheck { get; private set; }

    /// <summary>A probe is in flight.</summary>
    public bool Retrying { get; private set; }

    /// <summary>Counts down to the next announced probe.</summary>
    public int RetryCount { get; private set; }

    /// <summary>Probes completed since start, for diagnostics.</summary>
    public int CompletedProbes { get; private set; }

    public void Initialize()
    {
        Delay = MinRetryDelaySeconds;
        _async.StartRoutine(Loop());
    }

    /// <summary>Starts one probe now, unless one is already in flight.</summary>
    public void RecheckNow()
    {
        if (Retrying) return;
        _async.StartRoutine(Probe());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return Probe();
            yield return Wait.Seconds(Delay);
        }
    }

    private IEnumerator Probe()
    {
        // The probe in flight answers for this request too.
        if (Retrying) yield break;
        Retrying = true;
        var request = new ServerWebRequest(Api.ProbeUrl, RequestAddress.MethodGet);
        _sender.Send(request, Finish);
        yield return Wait.Until(() => !Retrying);
    }

    private void Finish(ServerWebRequest request)
    {
        LastCheck = DateTime.UtcNow;
        var up = request.ResponseCode == 200;
        if (up != Available) Delay = MinRetryDelaySeconds;
        else if (!up) Delay = Math.Min(Delay * 2, MaxRetryDelaySeconds);
        Available = up;
        RetryCount--;
        Retrying = false;
        CompletedProbes++;
        if (RetryCount >= 0) return;
        RetryCount = 1;
        _signals.Fire(new NetworkStateUpdatedSignal(up));
    }
}
