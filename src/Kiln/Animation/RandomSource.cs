using System.Numerics;

namespace Kiln.Animation;

/// <summary>
/// Uniform random numbers from a seedable generator, so effects and tests can be replayed.
/// <see cref="Shared"/> is the main thread's default source. Not thread-safe.
/// </summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource() : this(Environment.TickCount) { }

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The main thread's default source.</summary>
    public static RandomSource Shared { get; } = new();

    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>A float between min and max (inclusive); the bounds may come in either order.</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A point inside the circle of radius 1, uniform by area.</summary>
    public Vector2 InsideUnitCircle()
    {
        var angle = (float)(_random.NextDouble() * Math.Tau);
        var radius = MathF.Sqrt((float)_random.NextDouble());
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    /// <summary>A point on the circle of radius 1.</summary>
    public Vector2 OnUnitCircle()
    {
        var angle = (float)(_random.NextDouble() * Math.Tau);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
