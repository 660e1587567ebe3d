namespace Vessa.Attack;

public partial class AttackController
{
    /// <summary>The side the aiming needle swings out to.</summary>
    public enum PrecisionMoveDirection
    {
        Left = 0,
        Right = 1,
    }
}
