using Kiln.Injection;
using Kiln.Runtime;
using Kiln.Time;

namespace Vessa.UI;

/// <summary>
/// A float tween stepped once per frame by the container's tick manager: from its start value to
/// its end value over its duration (scaled game time), handing every value to its change receiver.
/// Made by <see cref="TweenerBuilder"/>, configured fluently, then started; keep the reference to
/// stop it early. It is registered with the tick manager only while it runs.
/// </summary>
public class CustomTweener : ITickable
{
    private LifecycleList<ITickable>? _tickables;
    private EngineTime? _frameTime;
    private float _duration;
    private float _startValue;
    private float _endValue;
    private Action<float>? _setter;
    private Action? _onStop;
    private float _time;

    [Inject]
    public CustomTweener() { }

    /// <summary>A tweener outside a container: the tick list that steps it and the time it reads.</summary>
    public CustomTweener(LifecycleList<ITickable> tickables, EngineTime frameTime)
    {
        _tickables = tickables;
        _frameTime = frameTime;
    }

    /// <summary>True from <see cref="Start"/> until the tween stops.</summary>
    public bool InProgress { get; private set; }

    [Inject]
    private void Construct(LifecycleKernel kernel, Engine engine)
    {
        _tickables = kernel.Tickables;
        _frameTime = engine.Time;
    }

    public CustomTweener Duration(float seconds)
    {
        _duration = seconds;
        return this;
    }

    public CustomTweener StartValue(float value)
    {
        _startValue = value;
        return this;
    }

    public CustomTweener EndValue(float value)
    {
        _endValue = value;
        return this;
    }

    public CustomTweener OnChange(Action<float> setter)
    {
        _setter = setter;
        return this;
    }

    public CustomTweener OnStop(Action onStop)
    {
        _onStop = onStop;
        return this;
    }

    /// <summary>Starts, or restarts from the start value; the receiver gets the first value before this returns.</summary>
    public CustomTweener Start()
    {
        var tickables = _tickables ?? throw new InvalidOperationException("CustomTweener.Start :: the tweener has no tick manager; make it with TweenerBuilder");
        if (!tickables.Contains(this)) tickables.Add(this);
        _time = 0f;
        InProgress = true;
        UpdateValue();
        return this;
    }

    /// <summary>Ends a running tween (no final value) and runs its stop callback; does nothing when idle.</summary>
    public void Stop()
    {
        if (!InProgress) return;
        InProgress = false;
        _tickables?.Remove(this);
        _onStop?.Invoke();
    }

    public virtual void Tick()
    {
        if (!InProgress) return;
        _time += _frameTime?.DeltaTime ?? 0f;
        UpdateValue();
    }

    /// <summary>Progress at normalized time 0..1; linear here, eased in derived tweeners.</summary>
    public virtual float NormalizedEvaluate(float time) => time;

    private void UpdateValue()
    {
        // Without a receiver there is nothing to deliver, and the tween does not end by itself.
        if (_setter == null) return;
        var t = _time < _duration ? _time / _duration : 1f;
        _setter(_startValue + (_endValue - _startValue) * NormalizedEvaluate(t));
        if (_time >= _duration) Stop();
    }
}
