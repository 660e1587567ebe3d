using System.Numerics;
using Kiln.Animation;
using Kiln.Injection;
using Vessa.App;
using Vessa.Configs;

namespace Vessa.Attack;

/// <summary>
/// The shot between the press on the weapon and its landing: it notes the press, and at the release
/// computes where the shot lands (a miss in one of four directions that shrinks with the precision)
/// and the flight record the bullet's view plays. Each attack controller holds its own.
/// </summary>
public partial class CannonballAnimationComponent
{
    public const string BombFlyingSound = "BombFlying";

    /// <summary>Outside this share of half the canvas around its middle, a shot lands to the side.</summary>
    public static readonly float MidZoneWidth = AimingFormulas.MidZoneWidth;

    private readonly Settings _settings;
    private readonly GameConfigService _config;
    private readonly ArmoryService _armory;
    private readonly IAudioController? _audio;
    private readonly RandomSource _random;

    public CannonballAnimationComponent(Settings settings, GameConfigService config, ArmoryService armory, IAudioController? audio = null,
        RandomSource? random = null)
    {
        _settings = settings ?? new Settings();
        _config = config;
        _armory = armory;
        _audio = audio;
        _random = random ?? RandomSource.Shared;
    }

    /// <summary>The flight of the current shot.</summary>
    public AttackBulletVisualsView.ViewData AttackBulletData;

    /// <summary>The holder is pressed.</summary>
    public bool Down;

    /// <summary>The shot has been released.</summary>
    public bool Launched;

    public Settings FlightSettings => _settings;

    public void OnHolderDown() => Down = true;

    public void Reset() => Down = false;

    /// <summary>
    /// Releases the shot of precision <paramref name="precision"/> at the target at
    /// <paramref name="targetPosition"/>, missing by up to <paramref name="maxMiss"/>, on a canvas of
    /// <paramref name="canvasSize"/>. Nothing happens unless the holder is pressed.
    /// </summary>
    public bool OnHolderUp(Vector2 targetPosition, float precision, float maxMiss, Vector2 canvasSize)
    {
        if (!Down) return false;
        Down = false;
        Launched = true;
        _audio?.PlaySound(BombFlyingSound, 0f);
        var start = _config.GetBulletsData(_armory.GetSelectedBulletType(), out var bullet)
            ? new Vector2(bullet.StartPositionX, bullet.StartPositionY)
            : AimingFormulas.DefaultStartPosition;
        AttackBulletData = AimingFormulas.GetFlight(start, targetPosition, maxMiss, canvasSize, precision, _random.Range(0, 4));
        return true;
    }
}
