using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Audio;

/// <summary>
/// The audio of one engine: the backend its host handed in, the master volume, and the per-frame
/// step of the enabled audio sources in real (unscaled) time, run at the end of the late-update step.
/// Voices are made here, so the system knows which clips its backend has decoded and tells the backend
/// to drop a clip, once, when the clip is destroyed. Main thread only.
/// </summary>
public sealed class AudioSystem
{
    private readonly FrameStepList<AudioSource> _sources;
    private readonly HashSet<AudioClip> _decoded = new(ReferenceEqualityComparer.Instance);
    private readonly Action<AudioClip> _onClipDestroyed;
    private float _volume = 1f;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        _sources = new FrameStepList<AudioSource>(engine, static (source, time) => source.Advance(time.UnscaledDeltaTime));
        _onClipDestroyed = OnClipDestroyed;
    }

    public IAudioBackend Backend { get; }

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

    /// <summary>The sources, then the backend, so it sees this frame's starts and stops.</summary>
    internal void Step()
    {
        _sources.Step();
        Backend.Update();
    }

    /// <summary>A voice of the clip from the backend; none for a destroyed clip, whose sound is gone.</summary>
    internal IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!clip.IsAlive()) return null;
        if (_decoded.Add(clip)) clip.Destroyed += _onClipDestroyed;
        return Backend.CreateVoice(clip);
    }

    private void OnClipDestroyed(AudioClip clip)
    {
        if (_decoded.Remove(clip)) Backend.Unload(clip);
    }

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source) => _sources.Remove(source);
}
