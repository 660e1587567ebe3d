/*
 * Checks when CheckNetworkStateService sends its probes and which results it announces, using a
 * sender that answers on demand. Build wires the service to a fresh host and bus and collects the
 * announced states. Initialize sends the first probe at once; Answer completes the oldest pending
 * request, and a host step must follow before the service's state or the announced list is read.
 */
using Kiln.Signals;
using Kiln.Testing;
using Vessa.Net;

namespace Vessa.Tests.net;

public sealed class NetworkProbeTests
{
    [Fact]
    public void Probes_run_every_ten_seconds_and_every_second_one_is_announced()
    {
        var (host, probe, sender, announced) = Build();
        probe.Initialize();
        Assert.Single(sender.Pending);
        sender.Answer(200);
        host.Step();
        Assert.Equal([true], announced);

        // 9.5 seconds falls short of the ten-second gap and the next 0.6 passes it, which brackets
        // the moment of sending.
        host.StepSeconds(9.5);
        Assert.Empty(sender.Pending);
        host.StepSeconds(0.6);
        sender.Answer(404);
        host.Step();
        Assert.Equal([true], announced); // the second probe is silent, even though the state changed
        Assert.False(probe.Available);

        host.StepSeconds(10.1);
        // The third probe is announced again, and it carries the false that the silent second one
        // had already stored in Available.
        sender.Answer(503);
        host.Step();
        Assert.Equal([true, false], announced);
        Assert.Equal(10f, probe.Delay);
    }

    [Fact]
    public void Recheck_while_a_probe_is_in_flight_sends_nothing_more()
    {
        var (host, probe, sender, announced) = Build();
        probe.Initialize();
        // With the first request still pending, both calls only raise Retrying, which drops once
        // that request completes.
        probe.RecheckNow();
        probe.RecheckNow();
        Assert.Single(sender.Pending);
        Assert.True(probe.Retrying);
        sender.Answer(200);
        host.Step();
        Assert.False(probe.Retrying);
        Assert.Equal(1, probe.CompletedProbes);

        // A failed exchange right after: its probe is the second, so silent.
        probe.RecheckNow();
        sender.Answer(0);
        host.Step();
        Assert.Equal([true], announced);
        Assert.Equal(Api.ProbeUrl, sender.Urls.Last());
    }

    private static (HeadlessHost, CheckNetworkStateService, ScriptedSender, List<bool>) Build()
    {
        var host = new HeadlessHost();
        var processor = host.CreateNode().AddComponent<ServerProcessor>();
        var bus = new SignalBus();
        var sender = new ScriptedSender();
        var probe = new CheckNetworkStateService(processor, bus, sender);
        var announced = new List<bool>();
        bus.Subscribe<NetworkStateUpdatedSignal>(s => announced.Add(s.NetworkAvailable));
        return (host, probe, sender, announced);
    }

    /// <summary>Holds each request until the test answers it; completions run at once, as on the main thread.</summary>
    private sealed class ScriptedSender : IWebRequestSender
    {
        public List<(ServerWebRequest Request, Action<ServerWebRequest> Completed)> Pending { get; } = [];
        public List<string> Urls { get; } = [];

        public void Send(ServerWebRequest request, Action<ServerWebRequest> completed)
        {
            Urls.Add(request.Url);
            Pending.Add((request, completed));
        }

        public void RunOnMainThread(Action action) => action();

        /// <summary>
        /// Takes requests in sending order and throws if none is pending. Status 0 stands for no
        /// connection at all and goes through Fail; other values become a reply with an empty body.
        /// </summary>
        public void Answer(int status)
        {
            var (request, completed) = Pending[0];
            Pending.RemoveAt(0);
            if (status == 0) request.Fail(Kiln.Networking.WebRequestOutcome.ConnectionFailed, ServerWebRequest.ErrorCannotConnect);
            else request.CompleteWithReply(status, null, [], []);
            completed(request);
        }
    }
}
