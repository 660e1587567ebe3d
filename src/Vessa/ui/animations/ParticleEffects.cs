using Kiln.Particles;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>What both forms of particle host do with their systems; missing systems count as finished.</summary>
internal static class ParticleEffects
{
    public static void Play(ParticleSystem[]? systems)
    {
        if (systems == null) return;
        foreach (var system in systems)
        {
            if (IsPresent(system)) system.Play(withChildren: true);
        }
    }

    /// <summary>True for no systems; otherwise false as soon as one present system (or one below it) is alive.</summary>
    public static bool AllFinished(ParticleSystem[]? systems)
    {
        if (systems == null) return true;
        foreach (var system in systems)
        {
            if (IsPresent(system) && system.IsAlive(withChildren: true)) return false;
        }
        return true;
    }

    /// <summary>Neither missing nor destroyed (the system's own <c>IsAlive</c> means "has particles").</summary>
    public static bool IsPresent(ParticleSystem? system) => KilnObjectExtensions.IsAlive(system);
}
