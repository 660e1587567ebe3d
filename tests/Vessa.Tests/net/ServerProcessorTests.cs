/*
 * Checks that ServerProcessor, a component on a headless host, holds actions queued from any
 * thread until the next frame and then runs them in order on the thread that steps it.
 */
using Kiln.Testing;
using Vessa.Net;

namespace Vessa.Tests.net;

public sealed class ServerProcessorTests
{
    [Fact]
    public async Task Work_from_other_threads_runs_on_the_main_thread_at_the_next_frame()
    {
        var host = new HeadlessHost();
        var processor = host.CreateNode().AddComponent<ServerProcessor>();
        var ran = new List<int>();

        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            // Four workers queue 25 actions each, giving the 100 expected below. The plain list
            // needs no lock because the actions run on one thread only.
            for (var i = 0; i < 25; i++) processor.AddToServerCommands(() => ran.Add(Environment.CurrentManagedThreadId));
            // A null action must be ignored: it adds nothing to the 100 and leaves nothing
            // pending.
            processor.AddToServerCommands((Action?)null);
        })).ToArray();
        await Task.WhenAll(workers);
        Assert.Empty(ran);

        // Whichever thread steps the frames is the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(100, ran.Count);
        Assert.All(ran, id => Assert.Equal(mainThread, id));
        Assert.Equal(0, processor.PendingCount);
    }

    [Fact]
    public void Work_queued_during_a_drain_runs_in_the_same_drain_and_a_failure_stops_nothing()
    {
        var host = new HeadlessHost();
        var processor = host.CreateNode().AddComponent<ServerProcessor>();
        var order = new List<string>();
        processor.AddToServerCommands(() =>
        {
            order.Add("first");
            processor.AddToServerCommands(() => order.Add("queued inside"));
            throw new InvalidOperationException("boom");
        });
        processor.AddToServerCommands(() => order.Add("second"));
        host.Step();
        // The inner action joins the end of the queue, so it runs after "second" but within the
        // same step, and the exception neither leaves Step nor skips later work.
        Assert.Equal(["first", "second", "queued inside"], order);
    }
}
