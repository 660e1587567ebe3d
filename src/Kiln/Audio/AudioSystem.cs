using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The audio of one engine: its backend (silent until the desktop sets a real one), the master
/// volume, and the per-frame step of the enabled audio sources in real (unscaled) time, run after
/// the late updates.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Engine, AudioSystem> Systems = new();

    private readonly Engine _engine;
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioSource> _stepping = [];
    private IAudioBackend _backend = SilentAudioBackend.Instance;
    private float _volume = 1f;

    private AudioSystem(Engine engine)
    {
        _engine = engine;
        engine.AddHook(FramePhase.LateUpdate, Step);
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
            foreach (var source in _sources) source.RefreshVolume();
        }
    }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    private void Step()
    {
        _stepping.AddRange(_sources);
        try
        {
            var delta = _engine.Time.UnscaledDeltaTime;
            foreach (var source in _stepping)
            {
                if (!source.IsActiveAndEnabled) continue;
                try { source.Advance(delta); }
                catch (Exception e) { Log.Exception(e, $"audio source on '{source.Name}'"); }
            }
            _backend.Update();
        }
        finally { _stepping.Clear(); }
    }
}
