using Kiln.Animation;
using Kiln.Mathematics;

namespace Kiln.Particles;

/// <summary>A colour drawn between two colours; a plain colour converts to a constant.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static implicit operator ColorRange(Color constant) => new(constant, constant);

    public Color Pick(RandomSource random) => Min == Max ? Min : Color.Lerp(Min, Max, random.Value);
}
