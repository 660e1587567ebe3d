using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Audio;

/// <summary>
/// Plays a clip on its node: looping or once, at a volume, now or after a delay; and overlapping
/// one-shots of other clips on top. What plays is tracked here against real time, so
/// <see cref="IsPlaying"/>, <see cref="Time"/> and the one-shot count are right with or without a
/// sound device. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private PlayState _state;
    private float _delayLeft;
    private float _position;
    private IAudioVoice? _voice;
    private List<OneShot> _oneShots = [];
    private AudioSystem? _system;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            RefreshVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            RefreshVolume();
        }
    }

    public bool PlayOnAwake { get; set; }

    /// <summary>True from <see cref="Play"/> (or <see cref="PlayDelayed"/>, during the delay too) until the clip ends or is stopped.</summary>
    public bool IsPlaying => _state is PlayState.Playing or PlayState.Delayed;

    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _position;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip from its start after <paramref name="delay"/> seconds; a playing clip restarts.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip == null)
        {
            Log.Warning($"AudioSource on '{Name}' has no clip to play");
            return;
        }
        StopMain();
        _position = 0f;
        _delayLeft = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        _state = PlayState.Delayed;
        if (_delayLeft <= 0f) Begin(0f);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots) shot.Voice?.Dispose();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (_state != PlayState.Paused) return;
        _state = PlayState.Playing;
        _voice?.Resume();
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var scale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        var voice = Engine?.Audio.CreateVoice(clip);
        var shot = new OneShot(scale, voice) { Left = clip.Length };
        if (voice != null)
        {
            voice.Volume = EffectiveVolume * scale;
            voice.Loop = false;
            voice.Play();
        }
        _oneShots.Add(shot);
    }

    protected internal override void OnEnable()
    {
        if (Engine != null)
        {
            _system = Engine.Audio;
            _system.Add(this);
        }
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
    }

    protected internal override void OnDestroy()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
    }

    internal override void ResetForClone(Node owner)
    {
        base.ResetForClone(owner);
        _state = PlayState.Stopped;
        _voice = null;
        _oneShots = [];
        _system = null;
        _position = 0f;
    }

    internal void RefreshVolume()
    {
        var volume = EffectiveVolume;
        if (_voice != null) _voice.Volume = volume;
        foreach (var shot in _oneShots)
        {
            if (shot.Voice != null) shot.Voice.Volume = volume * shot.Scale;
        }
    }

    /// <summary>Advances the bookkeeping by real seconds; the audio system calls it each frame.</summary>
    internal void Advance(float seconds)
    {
        if (seconds <= 0f) return;
        switch (_state)
        {
            case PlayState.Delayed:
                _delayLeft -= seconds;
                if (_delayLeft <= 0f) Begin(-_delayLeft);
                break;
            case PlayState.Playing:
                _position += seconds;
                CheckEnd();
                break;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Left -= seconds;
            if (shot.Left > 0f) continue;
            shot.Voice?.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume * (_system?.Volume ?? 1f);


    private void Begin(float overshoot)
    {
        _state = PlayState.Playing;
        _position = overshoot;
        _voice ??= _clip != null ? Engine?.Audio.CreateVoice(_clip) : null;
        if (_voice != null)
        {
            _voice.Volume = EffectiveVolume;
            _voice.Loop = _loop;
            _voice.Play();
        }
        CheckEnd();
    }

    private void CheckEnd()
    {
        var length = _clip?.Length ?? 0f;
        if (_position < length) return;
        if (_loop && length > 0f)
        {
            _position %= length;
            return;
        }
        StopMain();
    }

    private void StopMain()
    {
        _state = PlayState.Stopped;
        _position = 0f;
        _delayLeft = 0f;
        if (_voice == null) return;
        _voice.Stop();
        _voice.Dispose();
        _voice = null;
    }

    private enum PlayState
    {
        Stopped,
        Delayed,
        Playing,
        Paused,
    }

    private sealed class OneShot(float scale, IAudioVoice? voice)
    {
        public float Scale { get; } = scale;
        public IAudioVoice? Voice { get; } = voice;
        public float Left { get; set; }
    }
}
