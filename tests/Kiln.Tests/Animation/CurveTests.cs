/*
 * Checks the number functions behind animation: curves, easing functions, smoothing and the seeded
 * random source. Expected values are worked out by hand from the formulas, or are properties such
 * as clamping, overshoot and repeatability. No host or node is needed, because time is passed in
 * as an argument. The state that does carry over is a curve's wrap mode, the velocity passed by
 * ref and the position of a random source.
 */
using Kiln.Animation;

namespace Kiln.Tests.Animation;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 10f)]
    public void Linear_curve_interpolates_and_clamps(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(time), 4);
    }

    /// <summary>
    /// With flat ends the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, and 0.75
    /// mirrors it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void Ease_in_out_follows_the_flat_hermite(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time), 4);
    }

    [Fact]
    public void Keys_with_tangents_wrap_and_step()
    {
        // A rise and fall with slopes at the middle key: the segment value uses the tangents.
        var curve = new AnimationCurve(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 1f, 0f, 0f), new CurveKey(2f, 0f));
        Assert.Equal(0.5f + 0.125f * 2f - 0f, curve.Evaluate(0.5f), 4); // h00*0 + h10*2 + h01*1 at t = 0.5
        // The keys span 2 s, so looping maps 2.5 to 0.5, while ping-pong runs back from the end
        // and maps it to 1.5.
        curve.PostWrapMode = CurveWrapMode.Loop;
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(2.5f), 4);
        curve.PostWrapMode = CurveWrapMode.PingPong;
        Assert.Equal(curve.Evaluate(1.5f), curve.Evaluate(2.5f), 4);

        // An infinite outgoing slope holds the value until the next key, whose own value applies
        // from exactly its time.
        var step = new AnimationCurve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        // A curve without keys gives 0, and a single key gives its value at any time, even before
        // it.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new CurveKey(4f, 7f)).Evaluate(0f));
    }

    [Fact]
    public void Curve_from_an_ease_tracks_the_function()
    {
        var curve = AnimationCurve.FromEase(Ease.OutCubic, 32);
        // Two decimals only, because the curve approximates the function between its samples.
        for (var t = 0f; t <= 1f; t += 0.05f) Assert.Equal(Easing.Evaluate(Ease.OutCubic, t), curve.Evaluate(t), 2);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 3f), 4); // clamped
        }
    }

    /// <summary>
    /// The values follow from the usual formulas, for example OutCubic at 0.5 is 1 - 0.5³ = 0.875.
    /// InBack is negative there because it first pulls back below its start.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Eases_give_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Back_and_elastic_overshoot()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        // Samples the whole range, so the test doesn't depend on where the elastic peak lies.
        Assert.Contains(Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.OutElastic, i / 100f)), v => v > 1f);
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshoot()
    {
        float value = 0f, velocity = 0f;
        var max = 0f;
        // Two seconds at 60 steps a second, several times the 0.3 s smoothing time. The velocity
        // must be carried from step to step; the function keeps no memory of its own.
        for (var i = 0; i < 120; i++)
        {
            value = Smoothing.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            max = Math.Max(max, value);
        }
        Assert.Equal(10f, value, 2);
        Assert.True(max <= 10f);

        // A speed limit caps the distance per step.
        velocity = 0f;
        // At most 5 units a second for 0.1 s allows 0.5; the small extra is for rounding.
        var limited = Smoothing.SmoothDamp(0f, 100f, ref velocity, 0.1f, 0.1f, maxSpeed: 5f);
        Assert.True(limited <= 0.5f + 1e-4f);
        Assert.Equal(5f, Smoothing.SmoothStep(0f, 10f, 0.5f), 4);
        Assert.Equal(10f, Smoothing.SmoothStep(0f, 10f, 2f), 4);
    }

    [Fact]
    public void Random_source_replays_from_its_seed()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // ToArray draws the numbers now and keeps them. A lazy sequence would draw fresh ones from
        // the source each time it was read.
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray());
        a.Reseed(42);
        Assert.Equal(first[0], a.Range(0, 1000));
        for (var i = 0; i < 200; i++)
        {
            var v = a.Range(20, 70);
            // The upper bound of Range is exclusive, while InRange includes both ends, hence 69.
            Assert.InRange(v, 20, 69);
            Assert.InRange(a.InsideUnitCircle().Length(), 0f, 1f);
        }
        // An empty range gives its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
    }
}
