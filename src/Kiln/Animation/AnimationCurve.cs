namespace Kiln.Animation;

/// <summary>
/// A curve of keys joined by cubic Hermite segments (each segment shaped by the out slope of its
/// first key and the in slope of its second). An infinite slope holds the value as a step.
/// An empty curve evaluates to 0, a one-key curve to that key's value.
/// </summary>
public sealed class AnimationCurve
{
    private CurveKey[] _keys;

    public AnimationCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = Sorted(keys);
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    public IReadOnlyList<CurveKey> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>Time of the last key, 0 for an empty curve.</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    public void SetKeys(IEnumerable<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = Sorted(keys.ToArray());
    }

    /// <summary>Adds a key, keeping the keys in time order; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "key time must be finite");
        var index = 0;
        while (index < _keys.Length && _keys[index].Time <= key.Time) index++;
        _keys = [.. _keys[..index], key, .. _keys[index..]];
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].Value;

        var start = keys[0].Time;
        var end = keys[^1].Time;
        var span = end - start;
        if (time < start) time = Wrap(time, start, span, PreWrapMode);
        else if (time > end) time = Wrap(time, start, span, PostWrapMode);

        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[^1].Value;

        // Binary search for the segment holding the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return EvaluateSegment(keys[lo], keys[hi], time);
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new CurveKey(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An ease in and out (flat at both ends) from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new CurveKey(timeStart, valueStart));
        return new AnimationCurve(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    /// <summary>The curve of an easing function over 0..1, sampled into keys with matching slopes.</summary>
    public static AnimationCurve FromEase(Ease ease, int samples = 16)
    {
        if (samples < 2) throw new ArgumentOutOfRangeException(nameof(samples));
        var keys = new CurveKey[samples + 1];
        const float h = 1e-3f;
        for (var i = 0; i <= samples; i++)
        {
            var t = i / (float)samples;
            var slope = (Easing.Evaluate(ease, Math.Min(1f, t + h)) - Easing.Evaluate(ease, Math.Max(0f, t - h))) / (Math.Min(1f, t + h) - Math.Max(0f, t - h));
            keys[i] = new CurveKey(t, Easing.Evaluate(ease, t), slope, slope);
        }
        return new AnimationCurve(keys);
    }

    public AnimationCurve Clone() => new(_keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    private static float EvaluateSegment(in CurveKey a, in CurveKey b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float start, float span, CurveWrapMode mode)
    {
        if (span <= 0f) return start;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                return start + Repeat(time - start, span);
            case CurveWrapMode.PingPong:
                var t = Repeat(time - start, span * 2f);
                return start + (t > span ? span * 2f - t : t);
            default:
                return time;
        }
    }

    private static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    private static CurveKey[] Sorted(CurveKey[] keys)
    {
        foreach (var key in keys)
        {
            if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(keys), "key time must be finite");
        }
        var copy = (CurveKey[])keys.Clone();
        // Stable: keys at the same time keep their order (a step).
        return [.. copy.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k)];
    }
}
