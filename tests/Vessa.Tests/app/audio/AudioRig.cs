using Kiln.Audio;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;

namespace Vessa.Tests.app.audio;

/// <summary>
/// The sound controller and the sound player over the shipped sound table and clips, in a headless
/// scene at 60 frames a second (the backend is silent; the sources keep their bookkeeping).
/// </summary>
internal sealed class AudioRig
{
    public static readonly string ShippedContent = Path.Combine(AppContext.BaseDirectory, "content");

    public AudioRig(bool music = true, bool effects = true, string? content = null)
    {
        Host = new HeadlessHost(1f / 60f);
        Container = new DiContainer();
        Context = new SceneContext(Host.Engine, Container);
        Bus = SignalBusInstaller.Install(Container);
        Bus.DeclareSignal<MainSceneReadySignal>();
        Async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        Container.Bind<AsyncProcessor>().FromInstance(Async);
        Resources = new BuiltinResources(content ?? ShippedContent, new TemplateRegistry());
        Container.Bind<BuiltinResources>().FromInstance(Resources);
        Container.Bind<ITextResourceSource>().FromInstance(new BuiltinTextResources(Resources));
        var profile = new PlayerData();
        profile.LocalCache.Music = music;
        profile.LocalCache.Sfx = effects;
        Container.Bind<IBox<PlayerData>>().FromInstance(new Box<PlayerData> { Value = profile });
        Container.Bind<AudioController>().AsSingle();
        Audio = Container.Resolve<AudioController>();
        Audio.EarlyInitialize();
        Script = (AudioScript)Container.InstantiateComponent(typeof(AudioScript));
    }

    public HeadlessHost Host { get; }
    public DiContainer Container { get; }
    public SceneContext Context { get; }
    public SignalBus Bus { get; }
    public AsyncProcessor Async { get; }
    public BuiltinResources Resources { get; }
    public AudioController Audio { get; }
    public AudioScript Script { get; }

    public AudioSource Source(SoundBehaviourType type) => Script.SourceOf(type)!;

    public IEnumerable<AudioSource> ThemeSources => [Source(SoundBehaviourType.Ambience_A), Source(SoundBehaviourType.Ambience_B)];

    public IEnumerable<AudioSource> EffectSources =>
        [Source(SoundBehaviourType.Clip_A), Source(SoundBehaviourType.Clip_B), Source(SoundBehaviourType.Clip_C), Source(SoundBehaviourType.Clip_D)];

    public AudioClip Clip(string sound) => Resources.Load<AudioClip>(Audio.Sounds[sound].Path)!;

    /// <summary>The effect source holding the sound's clip, if any.</summary>
    public AudioSource? EffectHolding(string sound) => EffectSources.FirstOrDefault(s => ReferenceEquals(s.Clip, Clip(sound)));

    /// <summary>The theme source holding the sound's clip and playing, if any.</summary>
    public AudioSource? ThemePlaying(string sound) => ThemeSources.FirstOrDefault(s => ReferenceEquals(s.Clip, Clip(sound)) && s.IsPlaying);

    /// <summary>Steps frames until the condition holds, giving background clip loads real time between frames.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Plays each effect once until it sounds, then silences them: later plays start in the frame they are asked for.</summary>
    public void Warm(params string[] sounds)
    {
        foreach (var sound in sounds)
        {
            PlayUntilSounding(sound);
            Script.StopAllSounds();
        }
    }

    /// <summary>Fires the main scene's readiness and waits for the home theme to reach its volume.</summary>
    public AudioSource StartHomeTheme()
    {
        Bus.Fire(new MainSceneReadySignal());
        Assert.True(Until(() => ThemePlaying(AudioController.HomeTheme) is { } s && s.Volume >= 0.6f - 1e-4f), "the home theme did not come up");
        return ThemePlaying(AudioController.HomeTheme)!;
    }

    /// <summary>Plays an effect and waits until it sounds (its clip loads in the background on first use).</summary>
    public AudioSource PlayUntilSounding(string sound)
    {
        Audio.PlaySound(sound, 0f);
        Assert.True(Until(() => EffectHolding(sound) is { IsPlaying: true }), sound + " did not start");
        return EffectHolding(sound)!;
    }
}
