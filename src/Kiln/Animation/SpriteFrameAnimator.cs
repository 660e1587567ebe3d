using Kiln.UI;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Animation;

/// <summary>
/// Flip-book animation: shows the frames one after another on the node's <see cref="Image"/> at
/// <see cref="FramesPerSecond"/>, from the first again when looping, otherwise holding the last.
/// Enabling starts it from the first frame. Stepped in scaled time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class SpriteFrameAnimator : Behaviour
{
    private Sprite[] _frames = [];
    private float _framesPerSecond = 10f;
    private float _time;
    private int _frame;

    public IReadOnlyList<Sprite> Frames
    {
        get => _frames;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Any(f => f is null)) throw new ArgumentException("a frame is missing", nameof(value));
            _frames = [.. value];
            Restart();
        }
    }

    /// <summary>Frames shown per second; above zero.</summary>
    public float FramesPerSecond
    {
        get => _framesPerSecond;
        set => _framesPerSecond = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "frames per second must be above zero");
    }

    public bool Loop { get; set; } = true;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Index of the frame shown.</summary>
    public int Frame => _frame;

    /// <summary>False once a non-looping run has reached its last frame (or when there are no frames).</summary>
    public bool IsPlaying => _frames.Length > 0 && (Loop || _frame < _frames.Length - 1);

    /// <summary>Shows the first frame and starts counting again.</summary>
    public void Restart()
    {
        _time = 0f;
        _frame = 0;
        Show();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds; the frame loop calls it each frame, tests may too.</summary>
    public void Advance(float deltaTime)
    {
        if (_frames.Length == 0 || !float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        var total = _frames.Length / _framesPerSecond;
        _time += deltaTime;
        if (Loop) _time %= total;
        else _time = Math.Min(_time, total);
        var frame = Math.Min((int)(_time * _framesPerSecond), _frames.Length - 1);
        if (frame == _frame) return;
        _frame = frame;
        Show();
    }

    protected internal override void OnEnable() => Restart();

    protected internal override void OnUpdate()
    {
        if (Engine is { } engine) Advance(UseUnscaledTime ? engine.Time.UnscaledDeltaTime : engine.Time.DeltaTime);
    }

    private void Show()
    {
        if (_frames.Length == 0 || NodeOrNull == null) return;
        var image = GetComponent<Image>();
        if (image != null) image.Sprite = _frames[_frame];
    }
}
