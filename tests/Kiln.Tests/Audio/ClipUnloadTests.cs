/*
 * Checks that a clip which was played reaches the backend's Unload exactly once when it is
 * destroyed, by whichever road, and that a clip never played does not reach it. The clips come
 * from a wav file that the constructor writes to a temp folder, or from a bundle built in the
 * test. CountingBackend lists the unloaded clips and counts the voices made, while its voices do
 * nothing.
 */
using Kiln.Audio;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.Tests.App;

namespace Kiln.Tests.Audio;

public sealed class ClipUnloadTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly CountingBackend _backend = new();
    private readonly HeadlessHost _host;

    public ClipUnloadTests()
    {
        // Made in the constructor because a field initializer cannot use another instance field
        // such as _backend.
        _host = new HeadlessHost(audio: _backend);
        File.WriteAllBytes(_content.File("beep.wav"), Beep("beep").Data);
    }

    public void Dispose() => _content.Dispose();

    private static AudioClip Beep(string name) => new SoundSynth(0.2f, 8000).Note(0f, 0.2f, 440f, 0.5f).ToClip(name);

    /// <summary>Each road by which a loaded clip is destroyed: its folder resource unloaded, a cache destroying it, its bundle unloaded with its assets.</summary>
    public static TheoryData<string> Roads => ["built-in unload", "destroyed", "bundle unloaded with its assets"];

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_played_clip_reaches_the_backends_unload_once_when_it_is_destroyed(string road)
    {
        var resources = new BuiltinResources(_content.Path, new TemplateRegistry());
        AssetBundle? bundle = null;
        var clip = road == "bundle unloaded with its assets"
            ? (bundle = LoadBundle()).LoadAsset<AudioClip>("beep")!
            : resources.Load<AudioClip>("beep")!;
        var source = _host.CreateNode("Speaker").AddComponent<AudioSource>();
        // The clip is played twice, as a one-shot and as the source's own clip, so two voices
        // share it and an unload per voice would show up as two.
        source.PlayOneShot(clip);
        source.Clip = clip;
        source.Play();
        Assert.Empty(_backend.Unloaded);

        // Only the bundle road sets bundle, and it is the default case here. A new road needs its
        // own case, or it would end there with a null bundle.
        switch (road)
        {
            case "built-in unload": Assert.True(resources.Unload(clip)); break;
            case "destroyed": KilnObject.Destroy(clip); break;
            default: bundle!.Unload(unloadAllLoadedObjects: true); break;
        }
        // The clip is already dead on each road, so this second destroy must not reach the backend
        // again.
        KilnObject.Destroy(clip);

        Assert.Equal([clip], _backend.Unloaded);
        Assert.False(clip.IsAlive());
        // A destroyed clip is not decoded again.
        source.PlayOneShot(clip);
        // Still the two voices from before the unload: playing a dead clip makes no third one.
        Assert.Equal(2, _backend.Voices);
    }

    [Fact]
    public void A_clip_never_played_is_not_unloaded_from_the_backend()
    {
        var resources = new BuiltinResources(_content.Path, new TemplateRegistry());
        var clip = resources.Load<AudioClip>("beep")!;

        resources.UnloadAll();

        Assert.False(clip.IsAlive());
        // The clip is dead, but no voice was ever made for it, so the backend has nothing to
        // release.
        Assert.Empty(_backend.Unloaded);
    }

    /// <summary>
    /// Writes the bundle to disk first because it is loaded by path. The throw on null makes a
    /// broken set-up fail here and not later in the test body.
    /// </summary>
    private AssetBundle LoadBundle()
    {
        var path = _content.File("sounds.bundle");
        File.WriteAllBytes(path, new AssetBundleBuilder("sounds").AddAudio("beep", Beep("beep")).Build());
        return AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not load");
    }

    private sealed class CountingBackend : IAudioBackend
    {
        public List<AudioClip> Unloaded { get; } = [];

        public int Voices { get; private set; }

        public bool IsDeviceReady => true;

        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            Voices++;
            return new Voice();
        }

        public void Update() { }

        public void Unload(AudioClip clip) => Unloaded.Add(clip);

        private sealed class Voice : IAudioVoice
        {
            public float Volume { set { } }
            public bool Loop { set { } }
            public void Play() { }
            public void Stop() { }
            public void Pause() { }
            public void Resume() { }
            public void Dispose() { }
        }
    }
}
