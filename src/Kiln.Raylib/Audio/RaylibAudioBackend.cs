/*
 * Plays clips by handing out voices that wrap raylib's native audio objects. CreateVoice picks the
 * kind by the clip's Streamed flag: a SoundVoice aliases a decoded sound cached by TryGetSound, a
 * MusicVoice owns its own stream and byte buffer. Update must run regularly, since it restarts
 * looping sounds and feeds the streams. The backend lists its live voices so that Unload and
 * Dispose can release them before the sounds they depend on; a voice takes itself off that list
 * when disposed.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Kiln.Audio;
using Kiln.Diagnostics;

namespace Kiln.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is decoded once into a sound; every voice plays
/// its own alias of it, so sources and one-shots overlap with their own volumes. Streamed clips
/// get a music stream per voice, fed each frame. Without a device nothing is loaded and every
/// voice is null: the engine's sources keep their bookkeeping and stay silent. The device opens in
/// <see cref="Open"/>, which the desktop host calls as it starts; until then the backend is silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Keyed by clip instance, so two clip objects with the same bytes are decoded separately.
    /// Streamed clips never enter it.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips that failed to decode, remembered so that each is tried and warned about once, until
    /// Unload forgets it.
    /// </summary>
    private readonly HashSet<AudioClip> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private bool _disposed;
    private bool _opened;

    /// <summary>Opens the default audio device (once); the backend stays silent when there is none.</summary>
    public void Open()
    {
        // _opened is set before the outcome is known, so a machine without a device is probed once
        // and not again.
        if (_opened || _disposed) return;
        _opened = true;
        // Must come before InitAudioDevice, whose probing is what makes ALSA print.
        AlsaErrorOutput.Silence();
        Raylib_cs.Raylib.InitAudioDevice();
        IsDeviceReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsDeviceReady) Log.Warning("RaylibAudioBackend :: no sound device, audio stays silent");
    }

    public bool IsDeviceReady { get; private set; }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A clip asked for before the device is ready is not marked as failed, so it can still get
        // a voice after Open.
        if (!IsDeviceReady || _disposed || _failed.Contains(clip)) return null;
        Voice? voice = clip.Streamed ? MusicVoice.TryCreate(this, clip) : SoundVoice.TryCreate(this, clip);
        if (voice == null)
        {
            _failed.Add(clip);
            Log.Warning($"RaylibAudioBackend :: cannot decode audio '{clip.Name}', it stays silent");
            return null;
        }
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        if (!IsDeviceReady) return;
        // Iterates a copy because a voice disposed during the loop removes itself from _voices.
        foreach (var voice in _voices.ToArray()) voice.Update();
    }

    public void Unload(AudioClip clip)
    {
        // Voices go first: an alias shares the sample data of the cached sound, which must not be
        // freed under it.
        foreach (var voice in _voices.ToArray())
        {
            if (voice.Clip == clip) voice.Dispose();
        }
        if (_sounds.Remove(clip, out var sound)) Raylib_cs.Raylib.UnloadSound(sound);
        // Lets a later CreateVoice try to decode the clip again.
        _failed.Remove(clip);
    }

    /// <summary>
    /// Releases in order of dependence: voices, then the sounds their aliases share, then the
    /// device. The device is closed only if it opened.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        foreach (var sound in _sounds.Values) Raylib_cs.Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (IsDeviceReady) Raylib_cs.Raylib.CloseAudioDevice();
        _disposed = true;
    }

    /// <summary>
    /// Returns the cached sound or decodes the clip and caches it. A failed decode caches nothing;
    /// CreateVoice records the failure.
    /// </summary>
    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return true;
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(FileType(clip), clip.Data);
        if (!Raylib_cs.Raylib.IsWaveValid(wave)) return false;
        sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples by now, so the decoded wave can go.
        Raylib_cs.Raylib.UnloadWave(wave);
        if (!Raylib_cs.Raylib.IsSoundValid(sound)) return false;
        _sounds[clip] = sound;
        return true;
    }

    /// <summary>
    /// raylib picks the decoder by this extension; every format other than Ogg is read as WAV.
    /// </summary>
    private static string FileType(AudioClip clip) => clip.Format == AudioClipFormat.Ogg ? ".ogg" : ".wav";

    private abstract class Voice(RaylibAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        protected RaylibAudioBackend Owner { get; } = owner;
        public AudioClip Clip { get; } = clip;
        protected bool Disposed { get; private set; }
        /// <summary>
        /// True from Play until Stop or Dispose. A clip that reaches its end does not clear it,
        /// which is how SoundVoice.Update tells a finished loop from a stopped one.
        /// </summary>
        protected bool Running { get; set; }
        protected bool Looping { get; private set; }

        /// <summary>
        /// Only stores the flag; the subclasses read it in Update, so a change during playback
        /// takes effect there.
        /// </summary>
        public bool Loop { set => Looping = value; }
        public abstract float Volume { set; }
        public abstract void Play();
        public abstract void Stop();
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Update();
        protected abstract void Free();

        /// <summary>
        /// Disposed is set first, so a repeated call returns at once and Stop merely clears
        /// Running. The native objects are left to Free, which therefore runs once.
        /// </summary>
        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Stop();
            Free();
            Owner._voices.Remove(this);
        }
    }

    private sealed class SoundVoice : Voice
    {
        private readonly Sound _alias;
        private bool _paused;

        private SoundVoice(RaylibAudioBackend owner, AudioClip clip, Sound alias) : base(owner, clip) => _alias = alias;

        public static SoundVoice? TryCreate(RaylibAudioBackend owner, AudioClip clip) =>
            owner.TryGetSound(clip, out var sound) ? new SoundVoice(owner, clip, Raylib_cs.Raylib.LoadSoundAlias(sound)) : null;

        public override float Volume { set { if (!Disposed) Raylib_cs.Raylib.SetSoundVolume(_alias, value); } }

        public override void Play()
        {
            if (Disposed) return;
            Running = true;
            _paused = false;
            Raylib_cs.Raylib.PlaySound(_alias);
        }

        public override void Stop()
        {
            Running = false;
            if (!Disposed) Raylib_cs.Raylib.StopSound(_alias);
        }

        public override void Pause()
        {
            _paused = true;
            if (!Disposed) Raylib_cs.Raylib.PauseSound(_alias);
        }

        public override void Resume()
        {
            _paused = false;
            if (!Disposed) Raylib_cs.Raylib.ResumeSound(_alias);
        }

        // raylib sounds do not loop by themselves: start a looping one again when it ends.
        public override void Update()
        {
            // A paused sound also reports that it is not playing, so without the _paused check it
            // would be restarted. After disposal Running stays false, so the freed alias is not
            // queried.
            if (Running && Looping && !_paused && !Raylib_cs.Raylib.IsSoundPlaying(_alias)) Raylib_cs.Raylib.PlaySound(_alias);
        }

        protected override void Free() => Raylib_cs.Raylib.UnloadSoundAlias(_alias);
    }

    private sealed class MusicVoice : Voice
    {
        /// <summary>
        /// Not readonly, because Play and Update write its Looping field before passing the struct
        /// to raylib.
        /// </summary>
        private Music _music;
        /// <summary>
        /// Unmanaged copy of the clip's bytes, owned by this voice and released in Free.
        /// </summary>
        private readonly void* _data;
        private bool _paused;

        private MusicVoice(RaylibAudioBackend owner, AudioClip clip, Music music, void* data) : base(owner, clip)
        {
            _music = music;
            _data = data;
        }

        public static MusicVoice? TryCreate(RaylibAudioBackend owner, AudioClip clip)
        {
            // The stream decoder reads the bytes while it plays: they must stay put for the voice's life.
            var data = NativeMemory.Alloc((nuint)clip.Data.Length);
            clip.Data.CopyTo(new Span<byte>(data, clip.Data.Length));
            // raylib expects a C string, hence the closing zero byte. It is needed only during the
            // load call, so a brief pin is enough, unlike the clip data.
            var type = System.Text.Encoding.ASCII.GetBytes(FileType(clip) + "\0");
            Music music;
            fixed (byte* t = type) music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, clip.Data.Length);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                // No voice exists yet to own the buffer, so it is released here.
                NativeMemory.Free(data);
                return null;
            }
            return new MusicVoice(owner, clip, music, data);
        }

        public override float Volume { set { if (!Disposed) Raylib_cs.Raylib.SetMusicVolume(_music, value); } }

        public override void Play()
        {
            if (Disposed) return;
            _music.Looping = Looping;
            Running = true;
            _paused = false;
            Raylib_cs.Raylib.PlayMusicStream(_music);
        }

        public override void Stop()
        {
            Running = false;
            if (!Disposed) Raylib_cs.Raylib.StopMusicStream(_music);
        }

        public override void Pause()
        {
            _paused = true;
            if (!Disposed) Raylib_cs.Raylib.PauseMusicStream(_music);
        }

        public override void Resume()
        {
            _paused = false;
            if (!Disposed) Raylib_cs.Raylib.ResumeMusicStream(_music);
        }

        public override void Update()
        {
            if (!Running || _paused || Disposed) return;
            _music.Looping = Looping;
            // Refills the stream's buffers from the decoder; without regular calls the music runs
            // dry.
            Raylib_cs.Raylib.UpdateMusicStream(_music);
        }

        protected override void Free()
        {
            // The stream is unloaded before its buffer is freed, because the decoder still points
            // into those bytes.
            Raylib_cs.Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_data);
        }
    }
}
