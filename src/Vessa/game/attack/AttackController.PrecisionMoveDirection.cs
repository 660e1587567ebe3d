namespace Vessa.Attack;

public partial class AttackController
{
    /// <summary>The side the aiming needle swings out to.</summary>
    public enum PrecisionMoveDirection
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The shot precision of a swing value (see <see cref="AimingFormulas.GetPrecisionWithTightness"/>).</summary>
    public static float GetPrecisionWithTightness(float tightness, float precision) => AimingFormulas.GetPrecisionWithTightness(tightness, precision);
}
