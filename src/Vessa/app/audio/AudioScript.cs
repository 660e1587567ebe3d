using System.Collections;
using Kiln.Audio;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Time;
using qmx.core.persistance;
using Vessa.Data;

namespace Vessa.App;

/// <summary>
/// The sound player: owns two theme sources and four effect sources on child nodes and plays what
/// the <see cref="AudioController"/>'s events ask for. One looping theme plays at a time, faded in
/// or cross-faded from the last one, lowered while a popup is open; effects play on a free effect
/// source, restart when marked Override, or overlap as one-shots on the first when marked Multiple.
/// Volume steps are per frame (<see cref="fadeSpeed"/>), so a fade from 0 to 1 takes 20 frames.
/// Main thread only; the controller hands every request over to it.
/// </summary>
public sealed class AudioScript : Behaviour
{
    /// <summary>Volume units per frame of every fade.</summary>
    public float fadeSpeed = 0.05f;

    private static readonly SoundBehaviourType[] SourceOrder =
    [
        SoundBehaviourType.Ambience_A, SoundBehaviourType.Ambience_B,
        SoundBehaviourType.Clip_A, SoundBehaviourType.Clip_B, SoundBehaviourType.Clip_C, SoundBehaviourType.Clip_D,
    ];

    private static readonly SoundBehaviourType[] ThemeTypes = [SoundBehaviourType.Ambience_A, SoundBehaviourType.Ambience_B];

    private static readonly SoundBehaviourType[] _clipMap =
        [SoundBehaviourType.Clip_A, SoundBehaviourType.Clip_B, SoundBehaviourType.Clip_C, SoundBehaviourType.Clip_D];

    [Inject] private SignalBus _signalBus = null!;
    [Inject] private AudioController _audioController = null!;
    [Inject] private AsyncProcessor _async = null!;
    [Inject] private IBox<PlayerData> _playerData = null!;
    [Inject] private BuiltinResources _resources = null!;

    private readonly Dictionary<SoundBehaviourType, AudioSource> _soundMap = new();
    private readonly HashSet<string> _loadedClips = new(StringComparer.Ordinal);
    // Clips by path, loaded once; a path without a clip is remembered (and reported) once too.
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    private SoundModel? _currentAmbience;
    private SoundModel? _lastAmbience;
    private float _currentAmbienceDefaultVolume;
    private AudioSource? loweringAudio;
    private AudioSource? activeAudio;
    private Routine? _volumeTask;
    private bool _crossFading;
    // Counts theme requests, so a theme task that waited for its clip knows a newer one took over.
    private int _themeRequests;
    private bool _soundMusic;
    private bool _soundEffects;
    private IDisposable? _mainSceneReady;

    public bool SoundMusic => _soundMusic;

    public bool SoundEffects => _soundEffects;

    /// <summary>The theme asked for last; none after a stop.</summary>
    public SoundModel? CurrentAmbience => _currentAmbience;

    /// <summary>The source of a kind; none for <see cref="SoundBehaviourType.None"/> or before the first enable.</summary>
    public AudioSource? SourceOf(SoundBehaviourType type) => _soundMap.GetValueOrDefault(type);

    protected override void OnEnable()
    {
        if (_soundMap.Count == 0) CreateSources();
        _audioController.OnThemePlay += HandlePlaySoundRequested;
        _audioController.OnUISoundPlay += HandlePlaySoundRequested;
        _audioController.OnUISoundStop += HandleStopSoundRequested;
        _audioController.OnStopThemeSound += HandleStopThemeRequested;
        _audioController.OnTuneUpThemeSound += HandleTuneUpRequested;
        _audioController.OnTuneDownThemeSound += HandleTuneDownRequested;
        _audioController.OnChangeSoundState += HandleSoundStateChanged;
        _audioController.OnChangeMusicState += HandleMusicStateChanged;
        _mainSceneReady ??= _signalBus.Subscribe<MainSceneReadySignal>(OnMainSceneReady);
    }

    protected override void OnDisable()
    {
        _audioController.OnThemePlay -= HandlePlaySoundRequested;
        _audioController.OnUISoundPlay -= HandlePlaySoundRequested;
        _audioController.OnUISoundStop -= HandleStopSoundRequested;
        _audioController.OnStopThemeSound -= HandleStopThemeRequested;
        _audioController.OnTuneUpThemeSound -= HandleTuneUpRequested;
        _audioController.OnTuneDownThemeSound -= HandleTuneDownRequested;
        _audioController.OnChangeSoundState -= HandleSoundStateChanged;
        _audioController.OnChangeMusicState -= HandleMusicStateChanged;
        _mainSceneReady?.Dispose();
        _mainSceneReady = null;
    }

    private void CreateSources()
    {
        foreach (var type in SourceOrder)
        {
            var node = new Node(type.ToString());
            Node.Add(node);
            var source = node.AddComponent<AudioSource>();
            if (!IsEffect(type)) source.Volume = 0f;
            _soundMap[type] = source;
        }
    }

    private void OnMainSceneReady(MainSceneReadySignal _) => _async.MoveToMainThread(ApplyProfileSwitches);

    private void ApplyProfileSwitches()
    {
        var cache = _playerData.Value?.LocalCache;
        if (cache != null)
        {
            _soundMusic = cache.Music;
            _soundEffects = cache.Sfx;
        }
        _audioController.PlayTheme(AudioController.HomeTheme);
    }

    // ---- requests ----

    private void HandlePlaySoundRequested(SoundModel model, SoundBehaviourType type, float delay)
    {
        if (model == null || !_soundMap.ContainsKey(type)) return;
        if (IsEffect(type))
        {
            if (_soundEffects) StartRoutine(PlayClipAsync(model, delay));
            return;
        }
        if (!_soundMusic) return;
        var previous = _currentAmbience;
        _lastAmbience = _currentAmbience;
        _currentAmbience = model;
        _currentAmbienceDefaultVolume = model.Volume;
        if (!ReferenceEquals(model, previous)) StartRoutine(PlayAmbienceAsync(++_themeRequests));
    }

    private void HandleStopSoundRequested(SoundModel model)
    {
        var clip = GetClip(model);
        if (clip != null) CheckIfClipExists(clip)?.Stop();
    }

    private void HandleStopThemeRequested()
    {
        StopVolumeTask(settleCrossFade: false);
        _themeRequests++;
        foreach (var type in ThemeTypes)
        {
            var source = _soundMap[type];
            source.Stop();
            source.Clip = null;
        }
        _currentAmbience = null;
        _lastAmbience = null;
    }

    private void HandleTuneDownRequested()
    {
        var source = GetAudioSource(_currentAmbience);
        if (source == null) return;
        var target = _currentAmbience!.TonedDownVolume;
        StopVolumeTask(settleCrossFade: true);
        _volumeTask = StartRoutine(LowerTo(source, target));
    }

    private void HandleTuneUpRequested()
    {
        var source = GetAudioSource(_currentAmbience);
        if (source == null) return;
        StopVolumeTask(settleCrossFade: true);
        _volumeTask = StartRoutine(RaiseToThemeVolume(source));
    }

    private void HandleSoundStateChanged(bool on) => _soundEffects = on;

    private void HandleMusicStateChanged(bool on) => _soundMusic = on;

    /// <summary>Stops every effect source, one-shots included.</summary>
    public void StopAllSounds()
    {
        foreach (var type in _clipMap) _soundMap[type].Stop();
    }

    /// <summary>
    /// Ends the running fade. A cross-fade cut short by a popup's lowering or raising is settled
    /// first: the outgoing theme stops, so two themes never keep sounding together.
    /// </summary>
    public void StopVolumeTask(bool settleCrossFade = true)
    {
        if (_volumeTask != null)
        {
            StopRoutine(_volumeTask);
            _volumeTask = null;
        }
        if (_crossFading && settleCrossFade) FinishCrossFade();
        _crossFading = false;
    }

    // ---- effects ----

    private IEnumerator PlayClipAsync(SoundModel model, float delay)
    {
        if (!_loadedClips.Contains(model.Path)) yield return LoadClipAsync(model.Path);
        var clip = GetClip(model);
        if (clip == null) yield break;
        if (model.Override)
        {
            Launch(CheckIfClipExists(clip) ?? GetFreeAudioSource(), model, clip, delay);
            yield break;
        }
        if (model.Multiple)
        {
            _soundMap[SoundBehaviourType.Clip_A].PlayOneShot(clip, model.Volume);
            yield break;
        }
        var holder = CheckIfClipExists(clip);
        if (holder is { IsPlaying: true }) yield break;
        Launch(holder ?? GetFreeAudioSource(), model, clip, delay);
    }

    private static void Launch(AudioSource? source, SoundModel model, AudioClip clip, float delay)
    {
        if (source == null) return;
        source.Clip = clip;
        source.Loop = model.Repeat;
        source.Volume = model.Volume;
        source.PlayDelayed(delay);
    }

    // ---- themes ----

    private IEnumerator PlayAmbienceAsync(int request)
    {
        var model = _currentAmbience;
        if (model == null) yield break;
        // The clip is loaded before any fade starts, so a popup's lowering meanwhile cannot cancel the theme.
        if (!_loadedClips.Contains(model.Path))
        {
            yield return LoadClipAsync(model.Path);
            if (request != _themeRequests) yield break;
        }
        var clip = GetClip(model);
        if (clip == null) yield break;
        clip.Streamed = true;
        if (!_soundMap[SoundBehaviourType.Ambience_A].IsPlaying && !_soundMap[SoundBehaviourType.Ambience_B].IsPlaying)
        {
            StopVolumeTask(settleCrossFade: false);
            _volumeTask = StartRoutine(FadeInNewAmbience(model, clip));
            yield break;
        }
        // A theme asked for again while it still fades out keeps its source.
        var source = ThemeSourceHolding(clip) ?? GetEmptyAudioSource();
        source.Clip = clip;
        source.Loop = model.Repeat;
        StartTwoAmbiencesTransition();
    }

    private void StartTwoAmbiencesTransition()
    {
        StopVolumeTask(settleCrossFade: false);
        loweringAudio = GetAudioSource(_lastAmbience);
        activeAudio = GetAudioSource(_currentAmbience);
        if (loweringAudio == null || activeAudio == null) return;
        if (!activeAudio.IsPlaying)
        {
            activeAudio.Volume = 0f;
            activeAudio.Play();
        }
        _crossFading = true;
        _volumeTask = StartRoutine(CrossFade(loweringAudio, activeAudio));
    }

    private IEnumerator CrossFade(AudioSource lowering, AudioSource active)
    {
        while (active.Volume < _currentAmbienceDefaultVolume)
        {
            active.Volume = Math.Min(_currentAmbienceDefaultVolume, active.Volume + fadeSpeed);
            if (!ReferenceEquals(lowering, active)) lowering.Volume -= fadeSpeed;
            yield return null;
        }
        FinishCrossFade();
        _crossFading = false;
        _volumeTask = null;
    }

    private void FinishCrossFade()
    {
        if (loweringAudio == null || ReferenceEquals(loweringAudio, activeAudio)) return;
        loweringAudio.Stop();
        loweringAudio.Clip = null;
    }

    private IEnumerator FadeInNewAmbience(SoundModel model, AudioClip clip)
    {
        var source = GetAudioSource(model)!;
        source.Clip = clip;
        source.Loop = model.Repeat;
        source.Volume = 0f;
        source.Play();
        return RaiseToThemeVolume(source);
    }

    private IEnumerator RaiseToThemeVolume(AudioSource source)
    {
        while (source.Volume < _currentAmbienceDefaultVolume)
        {
            source.Volume = Math.Min(_currentAmbienceDefaultVolume, source.Volume + fadeSpeed);
            yield return null;
        }
        _volumeTask = null;
    }

    private IEnumerator LowerTo(AudioSource source, float target)
    {
        while (source.Volume > target)
        {
            source.Volume = Math.Max(target, source.Volume - fadeSpeed);
            yield return null;
        }
        _volumeTask = null;
    }

    // ---- finding sources and clips ----

    /// <summary>The first source playing the model's clip; the first theme source when none has it; none for no model.</summary>
    private AudioSource? GetAudioSource(SoundModel? model)
    {
        if (model == null) return null;
        var clip = GetClip(model);
        if (clip != null)
        {
            foreach (var type in SourceOrder)
            {
                var source = _soundMap[type];
                if (ReferenceEquals(source.Clip, clip)) return source;
            }
        }
        return _soundMap[SoundBehaviourType.Ambience_A];
    }

    /// <summary>The last theme source without a clip; with both taken, the first unless it holds the last theme.</summary>
    private AudioSource GetEmptyAudioSource()
    {
        AudioSource? empty = null;
        foreach (var type in ThemeTypes)
        {
            if (_soundMap[type].Clip == null) empty = _soundMap[type];
        }
        if (empty != null) return empty;
        var first = _soundMap[SoundBehaviourType.Ambience_A];
        var lastClip = _lastAmbience == null ? null : GetClip(_lastAmbience);
        return ReferenceEquals(first.Clip, lastClip) ? _soundMap[SoundBehaviourType.Ambience_B] : first;
    }

    private AudioSource? ThemeSourceHolding(AudioClip clip)
    {
        foreach (var type in ThemeTypes)
        {
            if (ReferenceEquals(_soundMap[type].Clip, clip)) return _soundMap[type];
        }
        return null;
    }

    /// <summary>The first effect source holding the clip.</summary>
    private AudioSource? CheckIfClipExists(AudioClip clip)
    {
        foreach (var type in _clipMap)
        {
            var source = _soundMap[type];
            if (ReferenceEquals(source.Clip, clip)) return source;
        }
        return null;
    }

    /// <summary>The first effect source without a clip or not playing; none when all four are busy.</summary>
    private AudioSource? GetFreeAudioSource()
    {
        foreach (var type in _clipMap)
        {
            var source = _soundMap[type];
            if (source.Clip == null || !source.IsPlaying) return source;
        }
        return null;
    }


    private IEnumerator LoadClipAsync(string path)
    {
        var request = _resources.LoadAsync(path, typeof(AudioClip));
        while (!request.IsDone) yield return null;
        _loadedClips.Add(path);
    }

    private AudioClip? GetClip(SoundModel model)
    {
        if (_clips.TryGetValue(model.Path, out var clip)) return clip;
        clip = _resources.Load<AudioClip>(model.Path);
        if (clip == null) Log.Warning($"AudioScript :: no sound at '{model.Path}' for {model.SoundType}; it stays silent");
        _clips[model.Path] = clip;
        return clip;
    }

    private static bool IsEffect(SoundBehaviourType type) => type >= SoundBehaviourType.Clip_A;
}
