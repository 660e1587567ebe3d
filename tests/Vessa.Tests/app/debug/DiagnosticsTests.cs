/*
 * Checks the on-screen frame and memory meters and the crash tester by stepping a headless host
 * through a counted number of frames. Each test puts the component into a scene, advances it, and
 * reads back the label text or the exceptions logged. The frame length given to the host turns
 * frame counts into seconds, so the step counts must change along with it.
 */
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using Vessa.App;

namespace Vessa.Tests.App.Debug;

public class DiagnosticsTests
{
    /// <summary>
    /// Builds a host with frames of 1/60 s and a meter beside its label. The time scale is set
    /// before the node joins the scene, so it holds from the first frame.
    /// </summary>
    private static (HeadlessHost Host, Label Text) Meter(bool development, float timeScale = 1f)
    {
        var host = new HeadlessHost(1f / 60f);
        host.Time.TimeScale = timeScale;
        var text = new Label { Text = "fps" };
        host.Scene.Add(new Node("Fps") { text, new FPSOMeter { AppInfo = new AppInfo(null) { IsDevelopmentBuild = development } } });
        return (host, text);
    }

    /// <summary>
    /// Full speed reads 60 in green and a time scale of 0 reads 0 in red. The figure therefore
    /// follows scaled time, while the half-second interval still passes when game time stands
    /// still.
    /// </summary>
    [Theory]
    [InlineData(1f, "60", 0f, 1f, 0f)]
    [InlineData(0f, "0", 1f, 0f, 0f)]
    public void The_frame_meter_shows_the_half_second_average_in_its_colour(float timeScale, string shown, float r, float g, float b)
    {
        var (host, text) = Meter(development: true, timeScale);

        // 29 frames are about 0.483 s and 31 about 0.517 s. Frame 30 falls right on the half
        // second, where float rounding could decide, so nothing is asserted there.
        host.Step(29);
        Assert.Equal("fps", text.Text); // not yet half a second
        host.Step(2);

        Assert.Equal(shown, text.Text);
        Assert.Equal((r, g, b), (text.Color.R, text.Color.G, text.Color.B));
    }

    [Fact]
    public void Outside_a_development_build_the_frame_meter_clears_its_text_and_stops()
    {
        var (host, text) = Meter(development: false);
        // 40 frames are about 0.67 s, long enough for a running meter to have written a number.
        host.Step(40);
        Assert.Equal(string.Empty, text.Text);
        Assert.False(host.Scene.Find("Fps")!.GetComponent<FPSOMeter>()!.Enabled);
    }

    [Fact]
    public void The_memory_meter_sums_the_shown_textures_in_megabytes_once_a_second()
    {
        var host = new HeadlessHost(0.25f);
        var textures = new Label();
        var bundles = new Label();
        var meter = new MemoryMeter { _textureSize = textures, _assetBundleSize = bundles };
        var root = new Node("Meter") { new Node("T") { textures }, new Node("B") { bundles }, meter };
        // 750 x 500 pixels of four bytes: 1,500,000 bytes each; one of them shown twice counts once.
        var shared = new Texture(750, 500);
        foreach (var texture in new[] { shared, shared, new Texture(750, 500), new Texture(750, 500) })
            root.Add(new Node("Picture") { new RawImage { Texture = texture } });
        host.Scene.Add(root);

        host.Step(1);
        // Three distinct textures of 1.5 MB give 4.5, so a megabyte counts as 1,000,000 bytes. The
        // first count is already there after one frame.
        Assert.Equal(("Text: 4.5MB", "AB: 0MB"), (textures.Text, bundles.Text));
        root.Add(new Node("Late") { new RawImage { Texture = new Texture(1000, 1000) } });
        // At 0.25 s a frame, three steps bring the clock to 0.75 s after the first count, and the
        // two below to 1.25 s. The late texture's 1000 x 1000 x 4 bytes then add 4 MB.
        host.Step(3);
        Assert.Equal("Text: 4.5MB", textures.Text); // the next count comes a second after the last
        host.Step(2);
        Assert.Equal("Text: 8.5MB", textures.Text);
    }

    [Theory]
    [InlineData(true, new[] { 1, 62, 123 })]
    [InlineData(false, new int[0])]
    public void The_crash_tester_throws_on_its_first_frame_and_every_61_after_only_in_a_development_build(bool development, int[] frames)
    {
        var host = new HeadlessHost();
        var thrown = new List<int>();
        // Log messages from other tests running alongside carry other texts; only this engine's frames count.
        void Heard(string message, string stack, Kiln.Diagnostics.LogType type)
        {
            if (type == Kiln.Diagnostics.LogType.Exception && message.Contains(FirebaseCrashlyticsTester.Message) && message.Contains("CrashTest"))
                thrown.Add(host.Time.FrameCount);
        }
        // The event is static and outlives the test, so the handler has to come off in the finally
        // block even when an assertion or a step throws.
        Kiln.Diagnostics.Log.MessageReceived += Heard;
        try
        {
            host.Scene.Add(new Node("CrashTest") { new FirebaseCrashlyticsTester { AppInfo = new AppInfo(null) { IsDevelopmentBuild = development } } });
            // 130 frames take in 1, 62 and 123; the next throw would come at frame 184.
            host.Step(130);
        }
        finally { Kiln.Diagnostics.Log.MessageReceived -= Heard; }

        Assert.Equal(frames, thrown);
    }
}
