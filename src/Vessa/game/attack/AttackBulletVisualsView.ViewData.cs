using System.Numerics;

namespace Vessa.Attack;

public partial class AttackBulletVisualsView
{
    /// <summary>The flight of one shot: where it starts and lands, which way it faces, how high and to which side it lands, and its precision.</summary>
    public record struct ViewData(Vector2 Start, Vector2 End, bool Flip, bool Disabled, int Height, bool Side, float Precision) : qmx.core.ui.IViewData;
}
