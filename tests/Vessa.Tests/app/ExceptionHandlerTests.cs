/*
 * Checks how ExceptionHandler turns engine log callbacks into a crash report and a telemetry
 * event. Each test gets a recording reporter, a desktop service status and a queue fixture, then
 * raises an exception by calling LogCallback directly, by throwing inside a stepped frame or by
 * logging from a worker thread. The results are read from the reporter's list and from a snapshot
 * of the queue.
 */
using Kiln.Diagnostics;
using Kiln.Scenes;
using Platform;
using Vessa.App;
using Vessa.Net;
using Vessa.Tests.net.sync;
using Vessa.Tests.telemetry;

namespace Vessa.Tests.app;

/// <summary>The engine log and the server clock the queue reads are process-wide.</summary>
[Collection(SyncCollection.Name)]
public sealed class ExceptionHandlerTests : IDisposable
{
    private sealed class Reporter : ICrashReporter
    {
        public List<Exception> Recorded { get; } = [];
        public void Log(string message) { }
        /// <summary>
        /// Locked because a report can arrive on the thread that logged the exception, as in the
        /// worker-thread test.
        /// </summary>
        public void RecordException(Exception exception) { lock (Recorded) Recorded.Add(exception); }
        public void SetUserId(string userId) { }
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void OnUpdate()
        {
            // The counter goes up before the throw, so the failing frame counts too: four frames
            // with a throw in the second still give 4.
            if (++Updates == 2) throw new InvalidOperationException("marker-" + nameof(Thrower));
        }
    }

    private readonly QueueFixture _queue = new();
    private readonly Reporter _reporter = new();
    private readonly DesktopAppServices _services = new();
    private readonly ExceptionHandler _handler;

    public ExceptionHandlerTests()
    {
        // Clears any time an earlier test left in the process-wide clock before setting a new one.
        ServerTime.ResetForTests();
        ServerTime.Update(DateTime.UtcNow);
        _handler = new ExceptionHandler(_reporter, _services, _queue.Queue, _queue.Async);
        _handler.Initialize();
    }

    public void Dispose()
    {
        // The handler goes first because it was built on the queue that is disposed next.
        _handler.Dispose();
        _queue.Dispose();
        ServerTime.ResetForTests();
    }

    private List<string> Sent() => _queue.Queue.Snapshot().Where(e => e.Key == "exception").Select(e => e.Data!.GetText()).ToList();

    [Fact]
    public void A_long_trace_is_cut_and_other_log_types_are_ignored()
    {
        // 5,000 characters in all; the expected cut keeps "T" and the first 999 of the x's.
        var trace = "T" + new string('x', 4999);
        _handler.LogCallback("the message", trace, LogType.Exception);
        foreach (var type in new[] { LogType.Log, LogType.Warning, LogType.Assert, LogType.Error })
            _handler.LogCallback("ignored", "ignored trace", type);

        var report = Assert.Single(_reporter.Recorded);
        Assert.Equal("Uncaught exception: " + trace[..1000], report.Message);
        Assert.Equal([trace[..1000]], Sent());
        Assert.DoesNotContain("the message", report.Message);
    }

    [Fact]
    public void Without_crash_reporting_the_telemetry_event_is_still_sent_and_an_empty_trace_takes_the_current_one()
    {
        // Set after Initialize, so the test passes only if the handler takes account of a later
        // status change.
        _services.Status = AppServicesStatus.UnavailableOther;
        _handler.LogCallback("boom", "", LogType.Exception);
        Assert.Empty(_reporter.Recorded);
        var sent = Assert.Single(Sent());
        Assert.Contains(nameof(Without_crash_reporting_the_telemetry_event_is_still_sent_and_an_empty_trace_takes_the_current_one), sent);
    }

    [Fact]
    public void A_behaviour_throwing_in_a_real_frame_reaches_both_sinks_and_the_loop_goes_on()
    {
        var thrower = _queue.Host.CreateNode("Thrower").AddComponent<Thrower>();
        _queue.Host.Step(4);

        Assert.Equal(4, thrower.Updates);
        List<Exception> mine;
        // Filtered by name because the engine log is process-wide and could carry exceptions that
        // are not this test's.
        lock (_reporter.Recorded) mine = _reporter.Recorded.Where(e => e.Message.Contains(nameof(Thrower))).ToList();
        Assert.Single(mine);
        Assert.StartsWith("Uncaught exception: ", mine[0].Message);
        Assert.Single(Sent(), s => s.Contains(nameof(Thrower)));
    }

    [Fact]
    public void An_exception_logged_on_another_thread_is_queued_on_the_main_thread()
    {
        var thread = new Thread(() => Log.Exception(new InvalidOperationException("x"), "worker-" + nameof(ExceptionHandlerTests)));
        thread.Start();
        thread.Join();
        // Checked before any frame is stepped: the crash report does not wait for the main thread,
        // while the telemetry event needs the Step below.
        Assert.Single(_reporter.Recorded);
        Assert.Empty(Sent()); // the queue is main-thread state
        _queue.Host.Step();
        Assert.Single(Sent());
    }
}
