/*
 * Checks how FirebaseHandler starts up and how analytics and messaging behave before, during and
 * after that. NewHandler configures a handler without building it, so a test can log events first;
 * BuildAndWait then builds it and steps frames until OnReady has reported. Results are read back
 * from the analytics and crash files in a temporary folder. Thread ids are recorded along the way,
 * since callbacks must arrive on the thread that steps the host.
 */
using Kiln.Testing;
using qmx.firebase;
using Vessa.App;
using Platform;
using Vessa.Tests.net;
using Kiln.Diagnostics;

namespace Vessa.Tests.telemetry;

public sealed class FirebaseHandlerTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new(0.1f);
    private readonly AsyncProcessor _async;
    private readonly DesktopAppServices _sdk = new();
    private readonly FileAnalytics _analytics;
    private readonly FileCrashReporter _crashes;
    private readonly DesktopMessaging _messaging = new();
    /// <summary>
    /// Taken when xUnit creates the fixture, and compared with the thread on which callbacks
    /// arrive.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public FirebaseHandlerTests()
    {
        _async = _host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        _analytics = new FileAnalytics(_dir.Path);
        _crashes = new FileCrashReporter(_dir.Path);
    }

    public void Dispose() => _dir.Dispose();

    private FirebaseHandler NewHandler() => new FirebaseHandler(_sdk, _analytics, _crashes, _messaging, _async).EnableDynamicLinks().EnableAnalytics().EnableNotifications();

    /// <summary>Steps frames until the handler reported, so its outcome has crossed to this thread.</summary>
    private List<(bool Ready, int Thread)> BuildAndWait(FirebaseHandler handler)
    {
        var outcomes = new List<(bool, int)>();
        // Subscribing before Build makes sure that no report is missed.
        handler.OnReady += ready => outcomes.Add((ready, Environment.CurrentManagedThreadId));
        handler.Build();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (outcomes.Count == 0 && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // The extra frames would reveal a second report. On a timeout the list comes back empty,
        // which fails the callers that compare it with one outcome.
        _host.Step(3);
        return outcomes;
    }

    /// <summary>Runs the action on another thread, as the SDK raises its events, and waits for it.</summary>
    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        // Waiting here means the event has been raised in full before the test steps a frame.
        worker.Join();
    }

    [Fact]
    public void Events_logged_before_ready_go_out_in_order_on_the_main_thread_once_the_check_passes()
    {
        var handler = NewHandler();
        handler.AnalyticsHandler!.Log("level_up", "4");
        handler.AnalyticsHandler.Log("purchase", "product", "coins_1");
        handler.AnalyticsHandler.Log("tutorial", "step", "2");
        // Queued events are numbered from 1 in the order they were logged, and nothing reaches the
        // file before the service check has passed.
        Assert.Equal([1, 2, 3], handler.AnalyticsHandler.PendingEvents.Select(e => e.ID));
        Assert.Empty(_analytics.ReadAll());

        var outcomes = BuildAndWait(handler);

        Assert.Equal([(true, _mainThread)], outcomes);
        Assert.True(handler.Initialized);
        Assert.Empty(handler.AnalyticsHandler.PendingEvents);
        var lines = _analytics.ReadAll();
        Assert.Equal(["level_up", "purchase", "tutorial"], lines.Select(l => l["Event"]!.AsString()));
        // The two-argument form names its one parameter after the event.
        Assert.Equal("level_up", lines[0]["Parameter"]!.AsString());
        Assert.Equal("4", lines[0]["Value"]!.AsString());
        Assert.Contains(_crashes.ReadAll(), l => l["Message"]!.AsString() == FirebaseHandler.ReadyLine);
        Assert.True(handler.DynamicLinkHandler!.IsSubscribed);

        // Once ready, an event is written at once without a frame: three queued lines plus this
        // one make four.
        handler.AnalyticsHandler.Log("after", "x");
        Assert.Equal(4, _analytics.ReadAll().Count);
    }

    [Fact]
    public void A_failed_check_reports_once_and_keeps_analytics_queued()
    {
        _sdk.Status = AppServicesStatus.UnavailableMissing;
        var handler = NewHandler();
        handler.AnalyticsHandler!.Log("level_up", "4");

        var outcomes = BuildAndWait(handler);
        // A second Build after a failure must neither repeat the service check nor report again;
        // the listener is still attached, so outcomes would grow if it did.
        handler.Build();
        _host.Step(5);

        Assert.Equal([(false, _mainThread)], outcomes);
        Assert.False(handler.Initialized);
        // The event stays in the queue after the failure and is not dropped.
        Assert.Single(handler.AnalyticsHandler.PendingEvents);
        Assert.Equal(1, _sdk.CheckCount);
        var crash = Assert.Single(_crashes.ReadAll());
        Assert.Equal("exception", crash["Kind"]!.AsString());
        Assert.Equal(FirebaseHandler.FailureMessage, crash["Message"]!.AsString());
    }

    [Fact]
    public void A_handler_without_notifications_skips_messaging_and_tokens_reach_the_main_thread_unlogged()
    {
        // With analytics alone the handler must still become ready, so messaging is not a
        // condition for starting.
        var bare = new FirebaseHandler(_sdk, _analytics, _crashes, _messaging, _async).EnableAnalytics();
        Assert.False(bare.MessagingEnabled);
        Assert.Equal([(true, _mainThread)], BuildAndWait(bare));

        var handler = NewHandler();
        BuildAndWait(handler);
        var tokens = new List<(string, int)>();
        handler.MessagingHandler!.TokenReceived += token => tokens.Add((token, Environment.CurrentManagedThreadId));
        var logged = new List<string>();
        // Log messages may come from the worker as well as from this thread, so the list is locked
        // while adding.
        LogCallback listener = (message, _, _) => { lock (logged) logged.Add(message); };
        Log.MessageReceived += listener;
        var issued = string.Empty;
        try
        {
            OnWorker(() => issued = _messaging.IssueToken());
            _host.Step(2);
        }
        finally
        {
            // The log event is static, so a listener left attached would go on collecting messages
            // from later tests.
            Log.MessageReceived -= listener;
        }

        Assert.Equal([(issued, _mainThread)], tokens);
        Assert.Equal(issued, handler.MessagingHandler.Token);
        // The token may reach its listeners, but its text must not show up in any log line.
        Assert.DoesNotContain(logged, line => line.Contains(issued));

        handler.Dispose();
        // A token issued after Dispose must not be delivered, so the list still holds the first
        // one alone.
        OnWorker(() => _messaging.IssueToken());
        _host.Step(2);
        Assert.Single(tokens);
    }
}
