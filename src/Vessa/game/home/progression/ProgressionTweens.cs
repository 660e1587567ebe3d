using Kiln.Animation;
using Kiln.Injection;
using Kiln.Runtime;

namespace Vessa.Progression;

/// <summary>
/// The value tweens of the progression screens, stepped once per frame on game time. Values are
/// doubles, so a count of coins far above 2^24 still moves in whole steps and ends exactly on its
/// final value. A tween keeps running when the window that started it closes: what it pays must not
/// depend on the window staying open. Main thread only.
/// </summary>
public sealed class ProgressionTweens : ITickable
{
    private readonly Func<float> _deltaTime;
    private readonly List<Tween> _running = new();

    public ProgressionTweens(Engine engine) : this(() => engine.Time.DeltaTime) { }

    /// <param name="deltaTime">The game time of the frame being stepped, in seconds.</param>
    public ProgressionTweens(Func<float> deltaTime) => _deltaTime = deltaTime ?? throw new ArgumentNullException(nameof(deltaTime));

    /// <summary>How many tweens run now.</summary>
    public int RunningCount => _running.Count;

    /// <summary>
    /// Starts a tween from <paramref name="from"/> to <paramref name="to"/>: <paramref name="onStep"/> gets the
    /// start value at once and a value every frame, the last one exactly <paramref name="to"/>; then
    /// <paramref name="onComplete"/> runs. A duration of 0 or less completes before this returns.
    /// </summary>
    public Tween Start(double from, double to, float seconds, Ease ease, Action<double>? onStep, Action? onComplete = null)
    {
        var tween = new Tween(this, from, to, seconds, ease, onStep, onComplete);
        _running.Add(tween);
        tween.Advance(0f);
        return tween;
    }

    public void Tick() => Advance(_deltaTime());

    /// <summary>Moves every running tween on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        // A step may start or kill tweens: walk a copy.
        foreach (var tween in _running.ToArray()) tween.Advance(seconds);
    }

    private void Remove(Tween tween) => _running.Remove(tween);

    /// <summary>One running value; <see cref="Kill"/> ends it early without its last value or its completion.</summary>
    public sealed class Tween
    {
        private readonly ProgressionTweens _owner;
        private readonly double _from;
        private readonly double _to;
        private readonly float _seconds;
        private readonly Ease _ease;
        private readonly Action<double>? _onStep;
        private readonly Action? _onComplete;
        private float _time;

        internal Tween(ProgressionTweens owner, double from, double to, float seconds, Ease ease, Action<double>? onStep, Action? onComplete)
        {
            _owner = owner;
            _from = from;
            _to = to;
            _seconds = seconds;
            _ease = ease;
            _onStep = onStep;
            _onComplete = onComplete;
        }

        public bool IsActive { get; private set; } = true;

        public void Kill()
        {
            if (!IsActive) return;
            IsActive = false;
            _owner.Remove(this);
        }

        internal void Advance(float seconds)
        {
            if (!IsActive) return;
            _time += seconds;
            var done = _seconds <= 0f || _time >= _seconds;
            var value = done ? _to : _from + (_to - _from) * Easing.Evaluate(_ease, _time / _seconds);
            _onStep?.Invoke(value);
            if (!done || !IsActive) return;
            Kill();
            _onComplete?.Invoke();
        }
    }
}
