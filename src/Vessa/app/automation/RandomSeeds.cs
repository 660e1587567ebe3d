using Kiln.Animation;
using qmx.core.extensions;

namespace Vessa.App;

/// <summary>Seeds every random source of the game at once, so a scripted run gives the same result each time.</summary>
public static class RandomSeeds
{
    public static void Apply(int seed)
    {
        RandomSource.Shared.Reseed(seed);
        ListExtensions.Reseed(seed);
    }
}
