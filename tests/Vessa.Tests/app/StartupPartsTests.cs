/*
 * Checks the parts that work while the game loads: the phase timer text, the fitting of the
 * loading picture, the queue of actions waiting for the main view, and the engine log file. Times
 * are passed in from a fixed start, so the timer results do not depend on the clock. Tests that
 * produce or compare number text run under two cultures through a helper that restores the
 * previous one. The log tests work on the process-wide log, so they put its switch back and search
 * for their own lines instead of counting all lines.
 */
using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Signals;
using Vessa.App;
using Vessa.Tests.net;

namespace Vessa.Tests.app;

public sealed class StartupPartsTests
{
    private static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0);

    /// <summary>
    /// Runs the body under the named culture and puts the old one back even when an assertion
    /// inside throws, so a failure cannot change number formats for later tests on the same thread.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> body)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_phase_text_closes_each_phase_when_the_next_starts_and_reads_the_same_on_every_device(string culture)
    {
        var text = InCulture(culture, () =>
        {
            var timer = new MainSceneLoader.LoadingTimer(Start);
            Assert.Equal("[]", timer.ToString());
            timer.RegisterPhaseStart("SERVER", Start);
            // RESOURCES and SCENE_LOAD start at the same moment, so SERVER closes at 3.2512
            // seconds, written as 3.25, and RESOURCES closes with a length of 0.
            timer.RegisterPhaseStart("RESOURCES", Start.AddSeconds(3.2512));
            timer.RegisterPhaseStart("SCENE_LOAD", Start.AddSeconds(3.2512));
            // Closing the last phase leaves where it began: a later close measures from the same start.
            timer.UpdateLastPhase(Start.AddSeconds(3.3));
            // LastPhaseEnd still holds the start of SCENE_LOAD, not the 3.3 just passed in.
            Assert.Equal(Start.AddSeconds(3.2512), timer.LastPhaseEnd);
            Assert.False(timer.IsFinished);
            // Earlier than the 3.3 used above on purpose: 3.2912 - 3.2512 gives 0.04, while
            // measuring from 3.3 would give a negative length.
            timer.Done(Start.AddSeconds(3.2912));
            Assert.True(timer.IsFinished);
            return timer.ToString();
        });
        Assert.Equal("[SERVER:3.25, RESOURCES:0, SCENE_LOAD:0.04]", text);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_loading_picture_is_fitted_for_the_known_screen_shapes_on_any_number_format(string culture)
    {
        // Aspect, expected offsetMax.y and offsetMin.y (null: left as laid out).
        (double Aspect, float? Max, float? Min)[] cases =
        [
            (540.0 / 960.0, 114.65f, -116.05f),
            (0.6249, 103.7f, -104.9f),
            (0.4737, 134.15f, -134.75f),
            (0.75, 85.55f, -86.35f),
            (0.5, null, null),
            (1.7778, null, null),
            (double.NaN, null, null),
        ];
        InCulture(culture, () =>
        {
            foreach (var (aspect, max, min) in cases)
            {
                // The fill leaves OffsetMax.Y at -7 and OffsetMin.Y at 9. These are the fallbacks
                // in the assertions below, so an aspect with no known shape must leave both as
                // they are.
                var node = new Node("Picture") { Placement.Fill(0f, 7f, 0f, 9f) };
                var adjuster = new LoadingScreenAdjuster { _transform = node.Transform };
                // Fit reports whether the aspect matched a known shape. 0.5, 1.7778 and NaN match
                // none and must return false without throwing.
                Assert.Equal(max != null, adjuster.Fit(aspect));
                Assert.Equal(max ?? -7f, node.Transform.OffsetMax.Y, 3);
                Assert.Equal(min ?? 9f, node.Transform.OffsetMin.Y, 3);
                Assert.Equal(0f, node.Transform.OffsetMin.X);
            }
            // The value is not used; the helper takes a function that returns something.
            return 0;
        });
        // The key has two decimals and a dot under both cultures. With the German decimal comma it
        // would read 0,56 and a lookup by text would miss.
        Assert.Equal("0.56", InCulture(culture, () => LoadingScreenAdjuster.KeyOf(0.5625)));
    }

    [Fact]
    public void Actions_for_the_main_view_wait_in_order_then_run_at_once_and_none_is_lost_or_stops_the_rest()
    {
        var bus = new SignalBus();
        using var processor = new LoadedProcessor(bus);
        processor.Initialize();
        var ran = new List<string>();
        processor.AddToQueue(() => ran.Add("first"), LoadedProcessor.QueueType.MainViewLoaded);
        processor.AddToQueue(null, LoadedProcessor.QueueType.MainViewLoaded);
        processor.AddToQueue(() => throw new InvalidOperationException("broken"), LoadedProcessor.QueueType.MainViewLoaded);
        // One queued while the queue runs: the view is loaded by then, so it runs at once.
        processor.AddToQueue(() => processor.AddToQueue(() => ran.Add("nested"), LoadedProcessor.QueueType.MainViewLoaded), LoadedProcessor.QueueType.MainViewLoaded);
        // A value outside the named queue types must be dropped without an exception, and its
        // action must not run later.
        processor.AddToQueue(() => ran.Add("ignored"), (LoadedProcessor.QueueType)7);
        processor.AddToQueue(() => ran.Add("last"), LoadedProcessor.QueueType.MainViewLoaded);
        Assert.Empty(ran);
        // Six adds leave five entries, and nothing has run yet because the view has not been
        // reported as loaded.
        Assert.Equal(5, processor.LoadedQueue.Count);

        bus.Fire(new MainViewLoadedSignal());
        // The nested action runs inside its outer one, so it lands before "last". The null and the
        // throwing action add nothing, and the throw must not keep "last" from running.
        Assert.Equal(["first", "nested", "last"], ran);
        Assert.Empty(processor.LoadedQueue);

        processor.AddToQueue(() => ran.Add("after"), LoadedProcessor.QueueType.MainViewLoaded);
        processor.AddToQueue(null, LoadedProcessor.QueueType.MainViewLoaded);
        // No signal is fired again: once the view is loaded, an added action runs inside the
        // AddToQueue call, and a null is ignored.
        Assert.Equal("after", ran[^1]);
        Assert.Empty(processor.LoadedQueue);
    }

    [Fact]
    public void The_log_file_keeps_every_line_while_the_console_is_off_and_the_previous_run_beside_it()
    {
        using var dir = new TempDir();
        // The switch is static and shared by the whole process, so its value is saved here and
        // restored in the finally block.
        var enabled = Log.Enabled;
        try
        {
            Log.Enabled = false;
            // The block disposes the first log before the second opens, which leaves a gap where
            // "between runs" is logged while neither file is open.
            using (var first = new EngineLogFile(dir.Path))
            {
                first.Open();
                // Opening an open log must change nothing; the check below expects the first run's
                // line exactly once in the previous file.
                first.Open();
                Log.Warning("first run line");
            }
            Log.Info("between runs");
            using var second = new EngineLogFile(dir.Path);
            // Opening in the same folder moves the first run's file to PreviousPath and starts a
            // fresh one, so the two runs must not share lines.
            second.Open();
            Log.Error("second run line");
            Log.Info("second info");

            // Other tests log at the same time into the one engine log: look for this test's lines only.
            var previous = File.ReadAllLines(second.PreviousPath);
            Assert.Single(previous, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[warning\] first run line$"));
            Assert.DoesNotContain(previous, l => l.Contains("second run line", StringComparison.Ordinal));
            var lines = File.ReadAllLines(second.FilePath).ToList();
            // Kept as an index because the origin of an error is written on the lines from here
            // on, where this method's name is then searched.
            var error = lines.FindIndex(l => l.EndsWith("[error] second run line", StringComparison.Ordinal));
            Assert.True(error >= 0);
            // An error carries where it came from.
            Assert.Contains(lines.Skip(error), l => l.Contains(nameof(The_log_file_keeps_every_line_while_the_console_is_off_and_the_previous_run_beside_it), StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("[log] second info", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("between runs", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("first run line", StringComparison.Ordinal));
        }
        finally { Log.Enabled = enabled; }
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_leaves_the_log_as_it_was()
    {
        using var dir = new TempDir();
        // An ordinary file takes the path that the log wants as its folder, so nothing can be
        // created beneath it and opening has to fail.
        var blocker = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocker, "a file where the folder would be");
        using var file = new EngineLogFile(blocker);
        file.Open();
        Assert.False(file.IsOpen);
        // There is no assertion after this: the test passes if logging does not throw after the
        // failed open.
        Log.Info("still logs");
    }
}
