/*
 * Feeds made-up frame figures to FrameStats and checks which frames it counts and what it reports.
 * Frames are recorded one at a time; the first ones are skipped as warm-up and those beyond its
 * capacity are ignored.
 */
using Kiln.Diagnostics;

namespace Kiln.Tests.Diagnostics;

public class FrameStatsTests
{
    [Fact]
    public void Warm_up_frames_are_left_out_and_percentiles_are_nearest_rank()
    {
        var stats = new FrameStats(frames: 100, warmUpFrames: 3);
        // Extreme figures, so a single warm-up frame counted by mistake would show in the results.
        for (var i = 0; i < 3; i++) stats.Record(500, 1_000_000, 9, 9);
        // Counted frames take 1..100 ms, one in ten allocates 100 B, all draw 1,000 commands in 2 calls.
        for (var ms = 100; ms >= 1; ms--) stats.Record(ms, ms % 10 == 0 ? 100 : 0, 1000, 2);
        stats.Record(900, 0, 0, 0); // beyond the room taken: not counted

        Assert.Equal(100, stats.Count);
        // Times are recorded from 100 down to 1, so ranking cannot rely on arrival order. The 95th
        // of 100 sorted values is 95, with no interpolation.
        Assert.Equal([50.0, 95.0, 99.0, 100.0], new[] { 0.5, 0.95, 0.99, 1.0 }.Select(stats.Percentile));
        // Ten frames of 100 B over 100 frames average 10 B.
        Assert.Equal((10.0, 10), (stats.BytesPerFrame, stats.AllocatingFrames));
        Assert.Contains("allocated: 10 B/frame, in 10 of 100 frames", stats.Report());
        Assert.Equal((1000.0, 2.0), (stats.CommandsPerFrame, stats.DrawCallsPerFrame));
        Assert.Contains("p50 50.00 ms, p95 95.00 ms, p99 99.00 ms, max 100.00 ms", stats.Report());
    }

    /// <summary>
    /// Warm-up is first - 1, kept between 0 and frames - 1, so a start beyond the run still leaves
    /// one frame to count.
    /// </summary>
    [Theory]
    [InlineData(2400, 900, 899)]
    [InlineData(2400, 1, 0)]
    [InlineData(2400, 0, 0)]
    [InlineData(100, 500, 99)]
    public void A_window_counts_from_its_first_frame_to_the_end_of_the_run(int frames, int first, int warmUp)
    {
        var stats = FrameStats.ForWindow(frames, first);
        Assert.Equal(warmUp, stats.WarmUpFrames);
        // Frame i takes i ms, so the smallest counted time tells which frame was counted first.
        for (var i = 1; i <= frames; i++) stats.Record(i, 0, 0, 0);
        Assert.Equal(frames - warmUp, stats.Count);
        Assert.Equal(warmUp + 1, stats.Percentile(0));
    }

    /// <summary>
    /// The fifth is a whole number: 600 gives 120, 100 gives 20, and 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(600, 120)]
    [InlineData(100, 20)]
    [InlineData(3, 0)]
    public void A_run_warms_up_for_a_fifth_of_its_frames_at_most_two_seconds(int frames, int warmUp)
    {
        var stats = FrameStats.ForRun(frames);
        Assert.Equal(warmUp, stats.WarmUpFrames);
        for (var i = 0; i < frames; i++) stats.Record(1, 0, 0, 0);
        Assert.Equal(frames - warmUp, stats.Count);
    }
}
