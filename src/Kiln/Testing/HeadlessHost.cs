using System.Numerics;
using Kiln.App;
using Kiln.Audio;
using Kiln.EventSystems;
using Kiln.Input;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Time;

namespace Kiln.Testing;

/// <summary>
/// Runs an engine without a window on a manual clock: each step advances the clock by a fixed
/// frame length and runs one frame, so everything time-based is deterministic. The engine draws
/// into <see cref="Renderer"/>, measures text in the fixed font, plays into silence and reads
/// <see cref="Input"/>, a virtual mouse whose presses and keys go through the real event system: a click presses in one frame and releases in the next, hitting whatever the previous
/// frame drew. A test may hand in its own renderer, audio backend or font.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameSeconds = 1f / 60f, IRenderBackend? renderer = null, IAudioBackend? audio = null, IFontFace? font = null)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        WallClock = new ManualWallClock(Clock);
        Renderer = renderer ?? new RecordingBackend();
        Engine = new Engine(Clock, new EngineBackends(new Screen(), Renderer, font ?? FixedFontFace.Instance, audio ?? SilentAudioBackend.Instance, _input)) { WallClock = WallClock };
    }

    public ManualClock Clock { get; }

    /// <summary>The engine's wall clock: a fixed start date plus the stepped time (UTC as local time).</summary>
    public ManualWallClock WallClock { get; }

    /// <summary>Where the frames are drawn: a <see cref="RecordingBackend"/> unless the test handed in another.</summary>
    public IRenderBackend Renderer { get; }

    private readonly VirtualInput _input = new();
    private bool _inputUsed;

    /// <summary>
    /// The pointer and keys of this host. The pointer starts to hover, as a mouse does, once a test
    /// first reaches for it; until then frames run no pointer over the screen.
    /// </summary>
    public VirtualInput Input
    {
        get
        {
            if (!_inputUsed)
            {
                _inputUsed = true;
                _input.Hover = true;
            }
            return _input;
        }
    }

    public EventSystem Events => Engine.Events;

    public Engine Engine { get; }

    public Scene Scene => Engine.Scene;

    public EngineTime Time => Engine.Time;

    /// <summary>Length of one stepped frame in seconds.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each (or of the given length).</summary>
    public void Step(int frames = 1, float? frameSeconds = null)
    {
        var length = frameSeconds ?? FrameSeconds;
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(length);
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A new node added as a root of the scene.</summary>
    public Node CreateNode(string name = "Node", bool active = true)
    {
        var node = new Node(name);
        if (!active) node.SetActive(false);
        return Scene.Add(node);
    }

    /// <summary>The screen point at the centre of a node's rectangle.</summary>
    public static Vector2 ScreenCenterOf(Node node)
    {
        var t = node.Transform;
        var world = t.TransformPoint(new Vector3(t.Rect.Center, 0));
        var camera = Canvas.FindCanvas(node)?.RootCanvas.WorldCamera;
        return UiGeometry.WorldToScreenPoint(camera, world);
    }

    /// <summary>Presses and releases at the node's centre through the real hit test (two frames).</summary>
    public void Click(Node node)
    {
        EnsureDrawn();
        ClickAt(ScreenCenterOf(node));
    }

    public void ClickAt(Vector2 screenPoint)
    {
        EnsureDrawn();
        Input.Press(screenPoint);
        Step();
        Input.Release();
        Step();
    }

    /// <summary>Presses at the node's centre and moves by <paramref name="delta"/> in equal steps over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Node node, Vector2 delta, int frames = 10, bool release = true)
    {
        EnsureDrawn();
        DragFrom(ScreenCenterOf(node), delta, frames, release);
    }

    public void DragFrom(Vector2 start, Vector2 delta, int frames = 10, bool release = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        EnsureDrawn();
        Input.Press(start);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.MoveTo(start + delta * (i / (float)frames));
            Step();
        }
        if (!release) return;
        Input.Release();
        Step();
    }

    /// <summary>Turns the wheel over the node (one frame).</summary>
    public void Scroll(Node node, Vector2 notches)
    {
        EnsureDrawn();
        Input.MoveTo(ScreenCenterOf(node));
        Input.Scroll(notches);
        Step();
    }

    /// <summary>Types text into whatever has the keyboard (one frame).</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    /// <summary>Presses a key, with modifiers held around it (two frames: down, then up).</summary>
    public void PressKey(Key key, params Key[] modifiers)
    {
        foreach (var modifier in modifiers) Input.HoldKey(modifier);
        Input.PressKey(key);
        Step();
        foreach (var modifier in modifiers) Input.ReleaseKey(modifier);
        Step();
    }

    /// <summary>A press hits what the previous frame drew: draw once if nothing has been yet.</summary>
    private void EnsureDrawn()
    {
        _ = Input;
        if (Engine.Time.FrameCount == 0) Step();
    }
}
