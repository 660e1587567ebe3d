using System.Runtime.CompilerServices;
using Kiln.Runtime;

namespace Kiln.Audio;

/// <summary>
/// The audio of one engine: its backend (silent until the desktop sets a real one), the master
/// volume, and the per-frame step of the enabled audio sources in real (unscaled) time, run after
/// the late updates.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Engine, AudioSystem> Systems = new();

    private readonly FrameStepList<AudioSource> _sources;
    private IAudioBackend _backend = SilentAudioBackend.Instance;
    private float _volume = 1f;

    private AudioSystem(Engine engine)
    {
        _sources = FrameStepList<AudioSource>.For(engine, FramePhase.LateUpdate, static (source, time) => source.Advance(time.UnscaledDeltaTime));
        // Hooked after the sources, so the backend sees this frame's starts and stops.
        engine.AddHook(FramePhase.LateUpdate, () => _backend.Update());
    }

    public static AudioSystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Systems.GetValue(engine, static e => new AudioSystem(e));
    }

    /// <summary>The backend; set it before sources start playing (voices already made stay with the old one).</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            foreach (var source in _sources.Items) source.RefreshVolume();
        }
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);
}
