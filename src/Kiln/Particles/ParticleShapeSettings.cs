using System.Numerics;
using Kiln.Animation;

namespace Kiln.Particles;

/// <summary>Where particles are born and their starting direction; disabled, they start at the centre moving up.</summary>
public sealed class ParticleShapeSettings
{
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Degrees about z applied to the whole shape, so a cone can point any way.</summary>
    public float Rotation { get; set; }

    /// <summary>Particles start in a random direction instead of the shape's.</summary>
    public bool RandomDirection { get; set; }

    internal ParticleShapeSettings Clone() => (ParticleShapeSettings)MemberwiseClone();

    internal void Sample(RandomSource random, out Vector2 position, out Vector2 direction)
    {
        if (!Enabled)
        {
            position = Vector2.Zero;
            direction = Vector2.UnitY;
        }
        else
        {
            switch (ShapeType)
            {
                case ParticleShapeType.Circle:
                    position = random.InsideUnitCircle() * Radius;
                    direction = position.LengthSquared() > 1e-8f ? Vector2.Normalize(position) : random.OnUnitCircle();
                    break;
                case ParticleShapeType.Rectangle:
                    position = new Vector2(random.Range(-0.5f, 0.5f) * Size.X, random.Range(-0.5f, 0.5f) * Size.Y);
                    direction = Vector2.UnitY;
                    break;
                default:
                    var x = random.Range(-1f, 1f);
                    position = new Vector2(x * Radius, 0f);
                    // Particles lean outwards with their place on the base, as from a cone's apex.
                    var angle = x * Angle * MathF.PI / 180f;
                    direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
                    break;
            }
            if (RandomDirection) direction = random.OnUnitCircle();
        }
        if (Rotation != 0f)
        {
            var turn = Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            position = Vector2.Transform(position, turn);
            direction = Vector2.TransformNormal(direction, turn);
        }
    }
}
