/*
 * Tests the periodic sweep that asks asset managers how much they can unload and lets them do it.
 * The small Manager writes each question and each unloading to a journal, while a settable frame
 * clock decides when a sweep is due. The clock is set before Initialize, and each Tick then either
 * sweeps or does nothing. The last test runs the real caches of a loader rig to show how the order
 * of the managers delays the release of a bundle.
 */
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;

namespace Vessa.Tests.resources.core;

public sealed class ReferenceSweepTests
{
    /// <summary>
    /// Journals "name?" when asked and "name!count" when told to unload, so the journal shows both
    /// the order and who was passed over.
    /// </summary>
    private sealed class Manager(string name, List<string> journal, int count) : IAssetLifetimeManager
    {
        public int Count = count;

        public int GetUnloadableCount(DateTime timeNow)
        {
            journal.Add(name + "?");
            return Count;
        }

        public void ProcessUnloading(DateTime timeNow) => journal.Add(name + "!" + Count);
    }

    private static readonly DateTime T0 = new(2026, 5, 1, 9, 0, 0);

    [Fact]
    public void The_first_tick_sweeps_and_the_next_sweep_comes_after_five_seconds_not_at_them()
    {
        var journal = new List<string>();
        var now = T0;
        var sweep = ResourceRefcountService.ForManagers(new Manager("m", journal, 0));
        sweep.FrameClock = () => now;
        sweep.Initialize();
        var sweptAt = new List<double>();

        // Frames are 16 ms apart. The second sweep needs a time past 5000, and 312 * 16 = 4992
        // falls short, so frame 313 at 5008 sweeps. The next check is then 10008, first passed by
        // frame 626 at 10016.
        for (var frame = 0; frame <= 700; frame++)
        {
            now = T0.AddMilliseconds(frame * 16);
            var before = journal.Count;
            sweep.Tick();
            if (journal.Count > before) sweptAt.Add((now - T0).TotalMilliseconds);
        }

        Assert.Equal([0d, 5008d, 10016d], sweptAt);

        // A frame exactly at the next check does not sweep.
        now = sweep.NextCheck;
        var count = journal.Count;
        sweep.Tick();
        Assert.Equal(count, journal.Count);
    }

    [Fact]
    public void Managers_are_asked_in_order_and_only_those_with_something_to_unload_process()
    {
        var journal = new List<string>();
        var sweep = ResourceRefcountService.ForManagers(new Manager("a", journal, 0), new Manager("b", journal, 3), new Manager("c", journal, 1));
        sweep.FrameClock = () => T0;
        sweep.Initialize();

        sweep.Tick();

        Assert.Equal(["a?", "b?", "b!3", "c?", "c!1"], journal);
    }

    [Theory]
    [InlineData(-3600, false)]
    [InlineData(3600, true)]
    public void A_clock_set_back_waits_for_the_old_check_and_one_set_forward_sweeps_at_once(int shiftSeconds, bool sweepsAtOnce)
    {
        var journal = new List<string>();
        var now = T0;
        var sweep = ResourceRefcountService.ForManagers(new Manager("m", journal, 0));
        sweep.FrameClock = () => now;
        sweep.Initialize();
        sweep.Tick();
        journal.Clear();

        // The first sweep set the next check to five seconds after T0. An hour back gives T0 -
        // 3599 s, which is before it; an hour forward gives T0 + 3601 s, which is past it.
        now = T0.AddSeconds(1).AddSeconds(shiftSeconds);
        sweep.Tick();

        Assert.Equal(sweepsAtOnce, journal.Count > 0);
    }

    [Fact]
    public void A_background_goes_at_the_first_sweep_after_its_time_out_and_its_bundle_at_the_next()
    {
        var rig = new Vessa.Tests.resources.game.LoaderRig();
        var asset = BackgroundAsset.HQ(BackgroundID.Home(2, BackgroundPosition.Top));
        var user = new CacheRecorder<BackgroundResponse, BackgroundAsset>("user", new List<string>());
        rig.Backgrounds.GetOrRequestAsync(asset, QueuePriority.High, user, out _);
        rig.Settle();
        // The bundle manager is asked first. When the background cache gives up its bundle later
        // in the same sweep, the bundle has to wait for the following one.
        var sweep = ResourceRefcountService.ForManagers(rig.Bundles, rig.Storages, rig.Scene, rig.Animated, rig.Static, rig.Backgrounds);
        sweep.FrameClock = () => rig.Now;
        sweep.Initialize();
        var bundle = rig.ByName["bg_2_top_hq"];

        rig.Backgrounds.ReturnReference(asset, user);
        var returned = rig.Now;
        var removedAt = TimeSpan.Zero;
        var unloadedAt = TimeSpan.Zero;
        // With steps of one second and a check that must be passed, sweeps fall at 0, 6, 12, 18
        // and 24 seconds. Zero stands for "not seen yet" in both results.
        for (var second = 0; second <= 40 && unloadedAt == TimeSpan.Zero; second++)
        {
            rig.Now = returned.AddSeconds(second);
            sweep.Tick();
            if (removedAt == TimeSpan.Zero && !rig.Backgrounds.Listeners.FindByKey(asset, out _)) removedAt = rig.Now - returned;
            if (!bundle.IsAlive()) unloadedAt = rig.Now - returned;
        }

        Assert.Equal(TimeSpan.FromSeconds(18), removedAt);
        Assert.Equal(TimeSpan.FromSeconds(24), unloadedAt);
    }
}
