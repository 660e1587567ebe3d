/*
 * Checks how an engine is put together from the parts its host supplies, and that nothing leaks
 * between two engines. The first test builds a small canvas with a button, a label and a speaker,
 * runs frames through a click, and then compares instances three ways: on the host, on the engine
 * and in the container of a scene context. The second gives two hosts the same canvases but
 * different sorting layers, and compares the resulting order.
 */
using Kiln.App;
using Kiln.Audio;
using Kiln.Controls;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Input;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.Text;
using Kiln.UI;

namespace Kiln.Tests.Runtime;

public class EngineCompositionTests
{
    private sealed class CountingAudio : IAudioBackend
    {
        public int Voices;
        public int Updates;
        public bool IsDeviceReady => true;
        /// <summary>
        /// The request is counted although no voice is returned, so a test can see that playing
        /// reached this backend without any sound being made.
        /// </summary>
        public IAudioVoice? CreateVoice(AudioClip clip)
        {
            Voices++;
            return null;
        }
        public void Update() => Updates++;
        public void Unload(AudioClip clip) { }
    }

    [Fact]
    public void A_headless_engine_runs_on_the_backends_its_host_handed_in_and_the_container_gets_the_same_instances()
    {
        var audio = new CountingAudio();
        var host = new HeadlessHost(audio: audio);
        var engine = host.Engine;
        var clicks = 0;
        var control = new Button();
        control.OnClick.AddListener(() => clicks++);
        var label = new Label { Text = "Play" };
        var button = new Node("Button") { Placement.FromTopLeft(20, 20, 200, 80), new Image(), control };
        var root = new Node("Canvas")
        {
            new Canvas(),
            button,
            new Node("Label") { Placement.FromTopLeft(20, 120, 200, 40), label },
        };
        // Outside a scene the label has no font and so no width, which shows that the font found
        // later comes from joining the engine.
        Assert.Null(label.ResolvedFont);
        Assert.Equal(0f, label.PreferredWidth);
        host.Scene.Add(root);
        var speaker = host.CreateNode("Speaker").AddComponent<AudioSource>();
        speaker.Clip = new SoundSynth(0.5f, 8000).Note(0f, 0.5f, 440f, 0.5f).ToClip("beep");
        speaker.Play();

        // No Step is called in this test, so the frames that draw the tree and deliver the press
        // and release come from this call.
        host.Click(button);

        var renderer = Assert.IsType<RecordingBackend>(host.Renderer);
        Assert.Same(renderer, engine.Ui.Renderer);
        Assert.Equal(engine.Time.FrameCount, renderer.FrameCount);
        Assert.NotEmpty(renderer.Commands);
        Assert.Same(FixedFontFace.Instance, label.ResolvedFont);
        // The text has four characters, each advancing by the fixed factor times the font size, so
        // the width can be worked out without a real font.
        Assert.Equal(4 * FixedFontFace.AdvanceFactor * label.FontSize, label.PreferredWidth);
        Assert.Same(host.Input, engine.Events.InputSource);
        Assert.Equal(1, clicks);
        Assert.Same(audio, engine.Audio.Backend);
        // One Play asks for one voice, and the backend is updated once per frame, so its count
        // equals the frame count.
        Assert.Equal((1, engine.Time.FrameCount), (audio.Voices, audio.Updates));

        // The context makes the engine's parts resolvable from the empty container passed in.
        // Assert.Same then rules out a container that builds fresh ones.
        using var context = new SceneContext(engine, new DiContainer());
        var container = context.Container;
        Assert.Same(engine.Ui, container.Resolve<UiSystem>());
        Assert.Same(engine.Events, container.Resolve<EventSystem>());
        Assert.Same(engine.Layout, container.Resolve<LayoutRebuilder>());
        Assert.Same(engine.Audio, container.Resolve<AudioSystem>());
        Assert.Same(engine.Ui.Screen, container.Resolve<Screen>());
        Assert.Same(renderer, container.Resolve<IRenderBackend>());
        Assert.Same(FixedFontFace.Instance, container.Resolve<IFontFace>());
        Assert.Same(audio, container.Resolve<IAudioBackend>());
        Assert.Same(host.Input, container.Resolve<IInputSource>());
    }

    [Fact]
    public void Two_engines_keep_their_own_sorting_layers_canvases_and_selection()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        // The new layer takes index 1, between the default at 0 and the touch blocker, which stays
        // last.
        Assert.Equal(1, a.Engine.Ui.SortingLayers.Add("Popups"));
        Assert.Equal([SortingLayer.DefaultName, "Popups", SortingLayer.TouchBlockerName], a.Engine.Ui.SortingLayers.Names);
        Assert.Equal([SortingLayer.DefaultName, SortingLayer.TouchBlockerName], b.Engine.Ui.SortingLayers.Names);

        (Canvas Popup, Canvas Plain) Build(HeadlessHost host)
        {
            // The popup is created before the plain canvas, so creation order and layer order
            // disagree. In a the layer wins and the popup sorts last, although it was made first.
            var popup = new Canvas { SortingLayerName = "Popups" };
            host.CreateNode("Popup").AddComponent(popup);
            var plain = new Canvas();
            host.CreateNode("Plain").AddComponent(plain);
            host.Step();
            return (popup, plain);
        }
        var (popupA, plainA) = Build(a);
        var (popupB, plainB) = Build(b);

        // An unknown layer sorts as the default one, so in b creation order decides.
        Assert.Equal([plainA, popupA], a.Engine.Ui.SortedCanvases);
        Assert.Equal([popupB, plainB], b.Engine.Ui.SortedCanvases);
        Assert.NotSame(a.Engine.Events, b.Engine.Events);
        Assert.NotSame(a.Engine.Layout, b.Engine.Layout);
        Assert.NotSame(a.Engine.Audio, b.Engine.Audio);
    }
}
