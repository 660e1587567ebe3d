/*
 * Checks the timing of AudioSource, the calls it makes on an audio backend, and how AudioClip
 * reads raw bytes. HeadlessHost moves time on by 0.1 s a step, so the end of a clip follows from
 * the number of steps and not from a real clock. With no backend passed in the device is not ready
 * and the source's own bookkeeping is tested; with RecordingBackend, calls on its voices go into
 * one list, so their order across voices can be compared.
 */
using Kiln.Testing;
using Kiln.Audio;
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The note fills the whole clip, so the clip lasts the given number of seconds; the step
    /// counts in the tests rely on that.
    /// </summary>
    private static AudioClip Beep(float seconds, string name = "beep") =>
        new SoundSynth(seconds, 8000).Note(0f, seconds, 440f, 0.5f).ToClip(name);

    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Log { get; } = [];
        public bool IsDeviceReady => true;
        public IAudioVoice? CreateVoice(AudioClip clip) => new Voice(this, clip.Name);
        public void Update() { }
        public void Unload(AudioClip clip) { }

        private sealed class Voice(RecordingBackend owner, string name) : IAudioVoice
        {
            /// <summary>
            /// At most two decimals are written, so rounding errors from multiplied volumes do not
            /// show in the compared text.
            /// </summary>
            public float Volume { set => owner.Log.Add($"{name} volume {value:0.##}"); }
            public bool Loop { set => owner.Log.Add($"{name} loop {value}"); }
            public void Play() => owner.Log.Add($"{name} play");
            public void Stop() => owner.Log.Add($"{name} stop");
            public void Pause() => owner.Log.Add($"{name} pause");
            public void Resume() => owner.Log.Add($"{name} resume");
            public void Dispose() => owner.Log.Add($"{name} dispose");
        }
    }

    [Fact]
    public void Without_a_device_play_stop_loop_and_delay_keep_their_bookkeeping()
    {
        var host = new HeadlessHost(0.1f);
        Assert.False(host.Engine.Audio.Backend.IsDeviceReady);
        var source = host.CreateNode("Speaker").AddComponent<AudioSource>();
        source.Clip = Beep(0.25f);

        source.Play();
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        host.Step();
        Assert.False(source.IsPlaying); // 0.25 s clip is over

        source.Loop = true;
        source.Play();
        host.Step(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time, 3); // 1 s = four runs
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        source.PlayDelayed(0.3f);
        Assert.True(source.IsPlaying); // busy during the delay
        host.Step(3);
        // Three steps only use up the 0.3 s delay, so the clip is still at its start. Two more
        // bring it to 0.2 s, and the one after that takes it past its 0.25 s.
        Assert.Equal(0f, source.Time, 3);
        host.Step(2);
        Assert.Equal(0.2f, source.Time, 3);
        host.Step();
        Assert.False(source.IsPlaying);

        source.Node.SetActive(false);
        source.Node.SetActive(true);
        // Turning the node off and on again must not start the clip by itself.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        var host = new HeadlessHost(0.1f);
        var source = host.CreateNode("Speaker").AddComponent<AudioSource>();
        var click = Beep(0.15f, "click");
        var coin = Beep(0.35f, "coin");
        source.PlayOneShot(click);
        source.PlayOneShot(click);
        source.PlayOneShot(coin);
        Assert.Equal(3, source.OneShotCount);
        Assert.False(source.IsPlaying); // one-shots do not make the source busy
        host.Step(2);
        // After 0.2 s both 0.15 s clicks are over and the 0.35 s coin is still running; at 0.4 s
        // it is gone too.
        Assert.Equal(1, source.OneShotCount);
        host.Step(2);
        Assert.Equal(0, source.OneShotCount);

        source.PlayOneShot(coin);
        source.Stop();
        // Stop ends running one-shots as well, although they do not count towards IsPlaying.
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void A_device_backend_gets_voices_started_and_released()
    {
        var backend = new RecordingBackend();
        var host = new HeadlessHost(0.1f, audio: backend);
        host.Engine.Audio.Volume = 0.5f;
        var source = host.CreateNode("Speaker").AddComponent<AudioSource>();
        source.Clip = Beep(0.15f, "theme");
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Beep(0.05f, "tick"), 0.5f);
        host.Step(2);
        // Volumes are multiplied: 0.5 * 0.8 = 0.4 for the theme, and 0.5 * 0.8 * 0.5 = 0.2 for the
        // tick with its own scale. A voice gets its volume and loop flag before it plays. The 0.05
        // s tick is released before the 0.15 s theme, and only the theme's voice is stopped before
        // it is disposed.
        Assert.Equal(
            ["theme volume 0.4", "theme loop False", "theme play", "tick volume 0.2", "tick loop False", "tick play", "tick dispose", "theme stop", "theme dispose"],
            backend.Log);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "too short")]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, "neither WAV nor OGG")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 4, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "unsupported WAV")]
    // A chunk claiming nearly 4 GB: the walk to the next chunk must stop, not wrap round.
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 4, 0, 0, 0, 0x57, 0x41, 0x56, 0x45, (byte)'j', (byte)'u', (byte)'n', (byte)'k', 0xF7, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0 }, "unsupported WAV")]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 4, 0, 0, 0, 0x57, 0x41, 0x56, 0x45, (byte)'j', (byte)'u', (byte)'n', (byte)'k', 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0 }, "unsupported WAV")]
    public void Bad_audio_bytes_are_refused(byte[] data, string reason)
    {
        // Bad input gives false and a reason in error, so a caller does not have to catch an
        // exception.
        Assert.False(AudioClip.TryLoad("x", data, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Synthesized_wav_reads_back_with_its_length()
    {
        var clip = Beep(0.5f);
        // Passing error as the assert message makes a failed load show its reason in the test
        // output.
        Assert.True(AudioClip.TryLoad("again", clip.Data, out var read, out var error), error);
        Assert.Equal(AudioClipFormat.Wav, read.Format);
        Assert.Equal(8000, read.SampleRate);
        Assert.Equal(1, read.Channels);
        Assert.Equal(0.5f, read.Length, 3);
    }
}
