using System.Numerics;
using Kiln.Animation;
using Kiln.App;

namespace Vessa.Attack;

public partial class CannonballAnimationComponent
{
    /// <summary>How a shot's flight is shaped: the curve over the flight and the aim's sensitivity per axis.</summary>
    public sealed class Settings
    {
        public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

        public Vector2 Sensitivity = Vector2.One;
    }
}
