using System.Collections;
using Kiln.Animation;
using Kiln.Devices;
using Kiln.Runtime;
using Kiln.Time;

namespace Vessa.App;

/// <summary>
/// Plays the client's haptic patterns through the device's vibration service. The coin trickle is a
/// toggle: the first call starts a rapid ticking of random strength and spacing, the next one lets
/// four more ticks follow; the ticking never lasts longer than three seconds from its start. The
/// player's vibration setting does not gate it. Main thread only (the trickle runs as a frame-stepped
/// task on the <see cref="CoroutineRunner"/>, in game time).
/// </summary>
public sealed class VibrationController : IVibrationController, IDisposable
{
    /// <summary>The haptic patterns (there is no 4).</summary>
    public enum TYPE
    {
        SHORT = 1,
        MEDIUM = 2,
        EXPLOSION = 3,
        /// <summary>A toggle: the first call starts the trickle, the next one winds it down.</summary>
        COIN_TRICKLE = 5,
    }

    public const long ShortMilliseconds = 1;
    public const long MediumMilliseconds = 30;
    public const float CoinTrickleLimitSeconds = 3f;
    public const int CoinTrickleWindDown = 4;

    private static readonly long[] ExplosionPattern = [0, 40, 0, 40, 0, 40, 0, 40, 0, 40];
    private static readonly int[] ExplosionAmplitudes = [0, 250, 0, 200, 0, 150, 0, 100, 0, 50];

    private readonly IHaptics _haptics;
    private readonly CoroutineRunner _corutineRunner;
    private readonly EngineTime _time;
    private readonly RandomSource _random;
    private bool _shouldTrickle;
    private int _coinTrickleRepeats;
    private Routine? _coinTrickle;

    public VibrationController(IHaptics haptics, CoroutineRunner corutineRunner, Engine engine, RandomSource? random = null)
    {
        _haptics = haptics ?? throw new ArgumentNullException(nameof(haptics));
        _corutineRunner = corutineRunner ?? throw new ArgumentNullException(nameof(corutineRunner));
        _time = (engine ?? throw new ArgumentNullException(nameof(engine))).Time;
        _random = random ?? RandomSource.Shared;
    }

    /// <summary>True while the trickle task runs.</summary>
    public bool IsTrickling => _coinTrickle is { IsRunning: true };

    public bool ShouldTrickle => _shouldTrickle;

    public int CoinTrickleRepeats => _coinTrickleRepeats;

    internal int TrickleTasksStarted { get; private set; }

    public void Vibrate(TYPE type)
    {
        Logging.LogMethod("Vibration");
        switch (type)
        {
            case TYPE.SHORT:
                _haptics.Vibrate(ShortMilliseconds);
                break;
            case TYPE.MEDIUM:
                _haptics.Vibrate(MediumMilliseconds);
                break;
            case TYPE.EXPLOSION:
                _haptics.Vibrate(ExplosionPattern, ExplosionAmplitudes, -1);
                break;
            case TYPE.COIN_TRICKLE:
                _shouldTrickle = !_shouldTrickle;
                if (_shouldTrickle && !IsTrickling)
                {
                    TrickleTasksStarted++;
                    _coinTrickle = _corutineRunner.StartRoutine(CoinTrickle(CoinTrickleLimitSeconds));
                }
                _coinTrickleRepeats = CoinTrickleWindDown;
                break;
        }
    }

    public void Dispose() => _haptics.Release();

    private IEnumerator CoinTrickle(float limit)
    {
        var time = _time;
        var end = time.Time + limit;
        while ((_shouldTrickle || _coinTrickleRepeats > 0) && time.Time <= end)
        {
            var gap = _random.Range(20, 70);
            _haptics.Vibrate([0, 1, gap], [0, _random.Range(170, 255), 0], -1);
            if (!_shouldTrickle && _coinTrickleRepeats > 0) _coinTrickleRepeats--;
            var resume = time.Time + gap / 1000.0;
            while (time.Time < resume) yield return null;
        }
        _coinTrickle = null;
    }
}
