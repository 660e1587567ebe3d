using System.Numerics;
using static Vessa.Attack.AttackController;

namespace Vessa.Attack;

/// <summary>
/// Everything numeric about a shot: the swing of the precision value while the player aims, the
/// needle's angle, the shot precision of a swing value, where the shot lands, the integer precision
/// and damage, the hit type and the star bar. Pure and allocation-free, so the attack scene can call
/// it every frame; all arithmetic is 32-bit float as the stored figures are (a double product turns
/// 0.8f × 100 into 80.0000012 and its ceiling into 81).
/// </summary>
public static class AimingFormulas
{
    /// <summary>The needle's widest angle when the weapon has no row.</summary>
    public const float DefaultRotationMax = 77f;

    /// <summary>Where a shot starts when its bullet has no row.</summary>
    public static readonly Vector2 DefaultStartPosition = new(600f, 550f);

    /// <summary>The width of the middle zone, as a share of half the canvas: outside it a shot lands to the side.</summary>
    public const float MidZoneWidth = 0.3f;

    /// <summary>The star bar's positions of the three star percentages.</summary>
    public const float StarPositionA = 0.08f, StarPositionB = 0.5f, StarPositionC = 0.92f;

    public const int StarPercentage1 = 30, StarPercentage2 = 75, StarPercentage3 = 90;

    // One array for every record: the records are values and are made per shot.
    private static readonly int[] StarPercentages = [StarPercentage1, StarPercentage2, StarPercentage3];

    /// <summary>The swing of one aim: its bounds, speeds, direction, value and the needle's angle.</summary>
    public struct Swing
    {
        public float MaxSpeed;
        public float CurrentSpeed;
        public float Acceleration;
        public float Tightness;
        public PrecisionMoveDirection Direction;
        public float Precision;
        public bool Increase;
        public float RotationMax;
        public float NeedleAngle;
    }

    /// <summary>A swing at rest before any set-up: the default needle width.</summary>
    public static Swing NewSwing() => new() { RotationMax = DefaultRotationMax, CurrentSpeed = 1f };

    /// <summary>
    /// Starts a swing at its lower bound, rising, at speed 1, accelerating so that it reaches
    /// <paramref name="maxSpeed"/> exactly at 1. A weapon row's needle width replaces the current one.
    /// </summary>
    public static void SetUp(ref Swing swing, float maxSpeed, float tightness, float? rotationMax, bool startRight)
    {
        swing.MaxSpeed = maxSpeed;
        swing.Tightness = tightness;
        if (rotationMax.HasValue) swing.RotationMax = rotationMax.Value;
        swing.Increase = true;
        swing.Precision = tightness;
        swing.Direction = startRight ? PrecisionMoveDirection.Right : PrecisionMoveDirection.Left;
        swing.CurrentSpeed = 1f;
        swing.Acceleration = GetAcceleration(maxSpeed, tightness);
        swing.NeedleAngle = GetNeedleAngle(swing.RotationMax, swing.Precision, swing.Direction);
    }

    /// <summary>(max² − 1) / (2 (1 − t)); 0 when the bound leaves no room to accelerate in.</summary>
    public static float GetAcceleration(float maxSpeed, float tightness)
    {
        var room = 1f - tightness;
        return room > 0f ? (maxSpeed * maxSpeed - 1f) / (2f * room) : 0f;
    }

    /// <summary>
    /// One frame of the swing: faster on the way up, slower on the way down, turning up at the lower
    /// bound and down at 1 (where the needle changes side). Gives the needle's angle.
    /// </summary>
    public static float Step(ref Swing swing, float deltaTime)
    {
        if (swing.Increase)
        {
            swing.CurrentSpeed = MathF.Min(swing.MaxSpeed, swing.CurrentSpeed + deltaTime * swing.Acceleration);
            swing.Precision += deltaTime * swing.CurrentSpeed;
        }
        else
        {
            swing.CurrentSpeed = MathF.Max(1f, swing.CurrentSpeed - deltaTime * swing.Acceleration);
            swing.Precision -= deltaTime * swing.CurrentSpeed;
        }
        swing.Precision = Math.Clamp(swing.Precision, 0f, 1f);
        if (swing.Precision <= swing.Tightness) swing.Increase = true;
        if (swing.Precision >= 1f)
        {
            swing.Increase = false;
            swing.Direction = swing.Direction == PrecisionMoveDirection.Left ? PrecisionMoveDirection.Right : PrecisionMoveDirection.Left;
        }
        swing.NeedleAngle = GetNeedleAngle(swing.RotationMax, swing.Precision, swing.Direction);
        return swing.NeedleAngle;
    }

    /// <summary>Degrees about the needle's axis: full width at 0, upright at 1, to the left or the right.</summary>
    public static float GetNeedleAngle(float rotationMax, float precision, PrecisionMoveDirection direction) =>
        direction == PrecisionMoveDirection.Left ? rotationMax * (1f - precision) : rotationMax * (precision - 1f);

    /// <summary>The shot's precision of a swing value: its place between the lower bound and 1, in [0, 1].</summary>
    public static float GetPrecisionWithTightness(float tightness, float precision)
    {
        var room = 1f - tightness;
        // Only a debug bound reaches 1: then only the top of the swing counts.
        if (room <= 0f) return precision >= 1f ? 1f : 0f;
        return Math.Clamp((precision - tightness) / room, 0f, 1f);
    }

    /// <summary>ceiling(p × 100) in 32-bit float, 0 to 100.</summary>
    public static int GetIntegerPrecision(float precision)
    {
        float scaled = precision * 100f;
        return Math.Clamp((int)MathF.Ceiling(scaled), 0, 100);
    }

    /// <summary>The damage that travels with the attack: the integer precision as a fraction.</summary>
    public static double GetDamage(int precision) => precision / 100.0;

    public static HitType GetHitType(int precision) => precision switch
    {
        >= 0 and < 50 => HitType.Low,
        >= 50 and < 80 => HitType.Middle,
        >= 80 and < 100 => HitType.High,
        100 => HitType.Perfect,
        _ => HitType.None,
    };

    /// <summary>The offset from the target of one of the four miss directions (0 up the screen's y, 1 right, 2 left, 3 down).</summary>
    public static Vector2 GetMissOffset(int direction, float missDistance) => direction switch
    {
        0 => new Vector2(0f, -missDistance),
        1 => new Vector2(missDistance, 0f),
        2 => new Vector2(-missDistance, 0f),
        _ => new Vector2(0f, missDistance),
    };

    /// <summary>
    /// The flight of a shot of precision <paramref name="shotPrecision"/> at a target at
    /// <paramref name="targetPosition"/> on a canvas of <paramref name="canvasSize"/>: it misses by
    /// (1 − s) × <paramref name="maxMiss"/> in the drawn direction.
    /// </summary>
    public static AttackBulletVisualsView.ViewData GetFlight(Vector2 start, Vector2 targetPosition, float maxMiss, Vector2 canvasSize,
        float shotPrecision, int direction)
    {
        var miss = (1f - shotPrecision) * maxMiss;
        var end = targetPosition + GetMissOffset(direction, miss) + canvasSize / 2f;
        var height = canvasSize.Y != 0f ? (int)(end.Y / canvasSize.Y * 3f) : 0;
        var halfWidth = canvasSize.X * 0.5f;
        var side = MathF.Abs(end.X - halfWidth) > halfWidth * MidZoneWidth;
        return new AttackBulletVisualsView.ViewData(start, end, start.X - end.X < 0f, false, height, side, shotPrecision);
    }

    /// <summary>The star bar's start and end percentages: the outer stars' positions stretched to the bar's ends.</summary>
    public static void GetStarRange(out float start, out float end)
    {
        var stretch = StarPositionA * (StarPercentage3 - StarPercentage1) / (1f - 2f * StarPositionA);
        start = MathF.Max(StarPercentage1 - stretch, 0f);
        end = MathF.Min(StarPercentage3 + stretch, 100f);
    }

    /// <summary>How many of the three star percentages the precision reaches.</summary>
    public static int GetScoresBeaten(float precision) =>
        (precision >= StarPercentage1 ? 1 : 0) + (precision >= StarPercentage2 ? 1 : 0) + (precision >= StarPercentage3 ? 1 : 0);

    /// <summary>The precision's place on the star bar, 0 to 1, linear between the stars.</summary>
    public static float GetStarBarValue(float precision)
    {
        GetStarRange(out var start, out var end);
        return GetScoresBeaten(precision) switch
        {
            0 => MathF.Max(StarPositionA / (StarPercentage1 - start) * (precision - start), 0f),
            1 => StarPositionA + (StarPositionB - StarPositionA) / (StarPercentage2 - StarPercentage1) * (precision - StarPercentage1),
            2 => StarPositionB + (StarPositionC - StarPositionB) / (StarPercentage3 - StarPercentage2) * (precision - StarPercentage2),
            _ => MathF.Min(StarPositionC + (1f - StarPositionC) / (end - StarPercentage3) * (precision - StarPercentage3), 1f),
        };
    }

    public static AttackCongratsView.StarCalcData GetStarCalcData(float precision)
    {
        GetStarRange(out var start, out var end);
        return new AttackCongratsView.StarCalcData(start, StarPercentages, end, GetScoresBeaten(precision));
    }
}
