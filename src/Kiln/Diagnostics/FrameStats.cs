using System.Globalization;
using System.Text;

namespace Kiln.Diagnostics;

/// <summary>
/// Frame figures of a run: frame times (their median, p95, p99 and maximum), managed bytes allocated,
/// draw commands and draw calls, averaged per frame. The first <see cref="WarmUpFrames"/> frames are
/// left out (code still being compiled, textures first uploaded). Storage is taken up front, so
/// recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _milliseconds;
    private int _seen;
    private int _count;
    private long _bytes;
    private long _commands;
    private long _drawCalls;
    private int _allocatingFrames;

    public FrameStats(int frames, int warmUpFrames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmUpFrames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        WarmUpFrames = warmUpFrames;
        _milliseconds = new double[frames];
    }

    /// <summary>A warm-up of a fifth of the run, at most two seconds' worth of frames at 60 a second.</summary>
    public static FrameStats ForRun(int totalFrames)
    {
        var warmUp = Math.Min(120, totalFrames / 5);
        return new FrameStats(Math.Max(1, totalFrames - warmUp), warmUp);
    }

    /// <summary>
    /// Counts the frames from <paramref name="firstFrame"/> (1-based) to the end of a run of
    /// <paramref name="totalFrames"/>, so that figures cover one stretch of a scripted run (say, only
    /// the aiming); every frame before it is warm-up. A first frame past the run counts the last one.
    /// </summary>
    public static FrameStats ForWindow(int totalFrames, int firstFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(totalFrames);
        var warmUp = Math.Clamp(firstFrame - 1, 0, totalFrames - 1);
        return new FrameStats(totalFrames - warmUp, warmUp);
    }

    public int WarmUpFrames { get; }

    /// <summary>Frames counted so far.</summary>
    public int Count => _count;

    /// <summary>Time from the start of the process to the end of the first frame, if known.</summary>
    public double? FirstFrameMilliseconds { get; set; }

    /// <summary>Records one frame; frames of the warm-up and beyond the room taken are not counted.</summary>
    public void Record(double milliseconds, long allocatedBytes, int drawCommands, int drawCalls)
    {
        if (_seen++ < WarmUpFrames || _count == _milliseconds.Length) return;
        _milliseconds[_count++] = milliseconds;
        _bytes += allocatedBytes;
        if (allocatedBytes > 0) _allocatingFrames++;
        _commands += drawCommands;
        _drawCalls += drawCalls;
    }

    /// <summary>The frame time below which the fraction <paramref name="p"/> of counted frames fall (nearest rank).</summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = _milliseconds.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * _count) - 1;
        return sorted[Math.Clamp(rank, 0, _count - 1)];
    }

    public double BytesPerFrame => _count == 0 ? 0 : (double)_bytes / _count;

    /// <summary>Counted frames that allocated anything: a few periodic jobs and an allocation in every frame look alike in the mean.</summary>
    public int AllocatingFrames => _allocatingFrames;

    public double CommandsPerFrame => _count == 0 ? 0 : (double)_commands / _count;

    public double DrawCallsPerFrame => _count == 0 ? 0 : (double)_drawCalls / _count;

    /// <summary>The figures as printed at the end of a run, one per line.</summary>
    public string Report()
    {
        var s = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        s.Append(c, $"frames: {_count} (after {WarmUpFrames} warm-up frames)\n");
        if (FirstFrameMilliseconds is { } first) s.Append(c, $"first frame: {first:0} ms after start\n");
        s.Append(c, $"frame time: p50 {Percentile(0.50):0.00} ms, p95 {Percentile(0.95):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {Percentile(1):0.00} ms\n");
        s.Append(c, $"allocated: {BytesPerFrame:0.#} B/frame, in {_allocatingFrames} of {_count} frames\n");
        s.Append(c, $"draw commands: {CommandsPerFrame:0.#}/frame, draw calls: {DrawCallsPerFrame:0.#}/frame\n");
        return s.ToString();
    }
}
