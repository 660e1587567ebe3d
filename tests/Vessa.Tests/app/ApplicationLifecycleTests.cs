/*
 * Checks what focus changes do before and after the first load reaches the server. Initialize
 * starts that load, and ConnectFirstLoad answers its time request; from then on a focus change
 * fires the pause signal and calls the loader, where before it could at most restart a failed
 * load. Tests that need the later behaviour make those two calls first. The rig supplies the
 * loader, bus, server double and a clock that can be shifted without waiting.
 */
using Kiln.App;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using Vessa.Tests.telemetry;

namespace Vessa.Tests.app;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because ServerTime
/// is static.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class ApplicationLifecycleTests : IDisposable
{
    private sealed class Milestones : IAttributionMilestones
    {
        public List<string> Logged { get; } = [];
        public void Log(string eventName) => Logged.Add(eventName);
    }

    private readonly SyncRig _rig = new();
    private readonly TempDir _dir = new();
    private readonly EventQueue _events;
    private readonly Milestones _milestones = new();
    private readonly ApplicationLifecycle _lifecycle = new();
    private readonly List<(bool Pausing, TimeSpan? Since, bool LoaderCalled)> _pauses = [];

    public ApplicationLifecycleTests()
    {
        var paths = new AppPaths(_dir.Path);
        _events = new EventQueue(new HeldServer(), _rig.Async, _rig.Bus, _rig.Profile, paths, new AppInfo(null), new SystemInfo(paths));
        _rig.Loader.Initialize();
        _lifecycle.Construct(_rig.Bus, _events, _rig.Loader, _milestones, null!, _rig.Clock);
        // The loader's pause step saves the profile: a save seen here would mean the loader ran before the signal.
        _rig.Bus.Subscribe<ApplicationPausingSignal>(s => _pauses.Add((s.Pausing, s.SinceLastPause, _rig.Saves > _savesBefore)));
    }

    /// <summary>
    /// Baseline for the LoaderCalled flag. A test that checks the order sets it right before the
    /// focus loss, so that saves made during the first load do not count.
    /// </summary>
    private int _savesBefore;

    /// <summary>
    /// The lifecycle and the event queue were built on the rig's bus, so they are disposed before
    /// it.
    /// </summary>
    public void Dispose()
    {
        _lifecycle.Dispose();
        _events.Dispose();
        _dir.Dispose();
        _rig.Dispose();
    }

    private int TimeRequests => _rig.Server.Count(Api.ServerTimeUrl);

    /// <summary>
    /// Answers the latest time request, so a load must be in flight when this is called.
    /// </summary>
    private void ConnectFirstLoad()
    {
        _rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        Assert.True(_lifecycle.ServerFirstLoadWasFired);
    }

    [Fact]
    public void Focus_flapping_before_the_first_answer_starts_one_load_and_a_failed_one_is_started_again()
    {
        // Stores a profile on the device first, so the load has one to read and the identity check
        // below can detect a second read.
        Assert.True(_rig.Store.ForceSaveProfile(SyncRig.NewProfile("u-1", "fb-1", coins: 5), out _));
        _lifecycle.Initialize();
        var loaded = _rig.Profile.Value;
        _lifecycle.OnApplicationFocus(true); // the engine's first focus after the initialise pass
        for (var i = 0; i < 3; i++)
        {
            _lifecycle.OnApplicationFocus(false);
            _lifecycle.OnApplicationFocus(true);
        }
        Assert.Equal(1, TimeRequests);
        Assert.Same(loaded, _rig.Profile.Value); // the device copy was read once, not once per focus gain
        Assert.Empty(_pauses); // nothing before the first load reached the server

        // The failure alone does not trigger a retry, and neither does losing focus; the next
        // focus gain does.
        _rig.Server.Last(Api.ServerTimeUrl).Fail(500);
        _lifecycle.OnApplicationFocus(false);
        Assert.Equal(1, TimeRequests);
        _lifecycle.OnApplicationFocus(true);
        Assert.Equal(2, TimeRequests);
        // One start came from Initialize and one from the focus gain after the failure. The
        // flapping in between added none.
        Assert.Equal(2, _lifecycle.FirstLoadStarts);

        ConnectFirstLoad();
        _lifecycle.OnApplicationFocus(true);
        Assert.Equal(2, _lifecycle.FirstLoadStarts);
    }

    [Fact]
    public void After_the_first_load_each_focus_change_fires_the_signal_then_calls_the_loader()
    {
        _lifecycle.Initialize();
        ConnectFirstLoad();
        _savesBefore = _rig.Saves;

        _lifecycle.OnApplicationFocus(false);
        // The first pause has no earlier one to measure from, so its span is null. The last value
        // shows that no save had happened yet when the signal arrived.
        Assert.Equal((true, (TimeSpan?)null, false), _pauses.Single());
        Assert.True(_rig.Saves > _savesBefore, "the loader's pause step did not run");

        _rig.Host.StepSeconds(3);
        _lifecycle.OnApplicationFocus(true);
        Assert.Equal(2, _pauses.Count);
        Assert.False(_pauses[1].Pausing);
        Assert.InRange(_pauses[1].Since!.Value.TotalSeconds, 2.9, 3.6);

        // A resume with no pause kept carries the largest span.
        _lifecycle.FireOnPauseSignal(false);
        Assert.Equal(TimeSpan.MaxValue, _pauses[2].Since);
    }

    /// <summary>
    /// The limit is exclusive: 900 seconds is exactly fifteen minutes and does not count, 901 does.
    /// </summary>
    [Theory]
    [InlineData(900, false)]
    [InlineData(901, true)]
    public void A_return_after_more_than_fifteen_minutes_counts_a_session(int secondsAway, bool counted)
    {
        _lifecycle.Initialize();
        ConnectFirstLoad();
        _lifecycle.OnApplicationFocus(false);
        // Shifts the clock without stepping frames, so the time away passes with no frame work in
        // between.
        _rig.Clock.Shift += TimeSpan.FromSeconds(secondsAway);
        _lifecycle.OnApplicationFocus(true);
        Assert.Equal(counted ? ["sessionsperday"] : [], _milestones.Logged);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_focus_loss_freezes_the_server_clock_only_while_the_loader_syncs_on_resume(bool syncOnNextResume, bool frozen)
    {
        _lifecycle.Initialize();
        ConnectFirstLoad();
        _rig.Loader.SyncOnNextResume = syncOnNextResume;
        _lifecycle.OnApplicationFocus(false);
        // Reads the clock after the focus loss. A frozen clock gives the same value after the
        // one-minute shift, a running one has moved on.
        var before = ServerTime.Now;
        _rig.Clock.Shift += TimeSpan.FromMinutes(1);
        Assert.Equal(frozen, ServerTime.Now == before);
    }

    [Fact]
    public void Focus_changes_and_low_memory_reach_telemetry_once_the_clock_is_known()
    {
        _lifecycle.OnLowMemory(); // no server clock yet: the queue records nothing
        _lifecycle.Initialize();
        ConnectFirstLoad();
        _lifecycle.OnApplicationFocus(false);
        _lifecycle.OnApplicationFocus(true);
        _lifecycle.OnLowMemory();
        // The list holds one memory warning although two were raised, because the first came
        // before the server clock was known. The warning carries no text, hence the bare colon.
        Assert.Equal(["app-focused:False", "app-focused:True", "memory-warning:"],
            _events.Snapshot().Select(e => e.Key + ":" + (e.Data?.IsString == true ? e.Data.GetText() : "")));
    }
}
