using System.Collections;
using System.Numerics;
using Kiln.Animation;
using Kiln.Time;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// Shakes its transform around its rest position: each frame a random offset within a bound that
/// falls linearly to zero, then back to rest. The bound falls by <see cref="ShakeDecay"/> of the
/// duration per frame, whatever the frame time. A new request restarts the shake at full strength.
/// </summary>
public class ShakeView : ObjectUIView<ShakeView.ViewData>
{
    private float _shakeDuration;
    private float _shakeStrength;
    private float _shakeDecay;
    private Vector3 _basePosition;
    private float _shakeDurationLeft;
    private float _currentShakeStrength;
    private Routine? _shake;

    /// <summary>The record its owner keeps: set <see cref="Shake"/> and raise <see cref="Dirtied"/> to shake.</summary>
    public sealed class ViewData : IDirty
    {
        public bool Shake;

        public Action? Dirtied { get; set; }
    }

    public float ShakeDuration { get => _shakeDuration; set => _shakeDuration = value; }

    public float ShakeStrength { get => _shakeStrength; set => _shakeStrength = value; }

    /// <summary>Taken off the remaining duration every frame.</summary>
    public float ShakeDecay { get => _shakeDecay; set => _shakeDecay = value; }

    /// <summary>Where the offsets are drawn from.</summary>
    public RandomSource Random { get; set; } = RandomSource.Shared;

    protected override void DoSetUp(IUIWindow? window)
    {
        base.DoSetUp(window);
        _basePosition = Transform.LocalPosition;
    }

    public override void Render()
    {
        var state = State;
        if (state is not { Shake: true }) return;
        state.Shake = false;
        StopRoutine(_shake);
        _shakeDurationLeft = _shakeDuration;
        _shake = StartRoutine(Shaking());
    }

    private IEnumerator Shaking()
    {
        Transform.LocalPosition = _basePosition;
        while (_shakeDurationLeft > 0f)
        {
            _shakeDurationLeft -= _shakeDecay;
            _currentShakeStrength = _shakeStrength * _shakeDurationLeft / _shakeDuration;
            // On the last frame the remaining time may be below 0: the same interval, ends swapped.
            var s = _currentShakeStrength;
            Transform.LocalPosition = _basePosition + new Vector3(Random.Range(-s, s), Random.Range(-s, s), Random.Range(-s, s));
            yield return null;
        }
        Transform.LocalPosition = _basePosition;
    }
}
