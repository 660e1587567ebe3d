/*
 * Builds the node trees of the weapon and the bullet in code and ties each to a path through which
 * a template registry can make it. Register stores factories only; nodes come into being when a
 * template's Build runs, so each build has its own views and animators. Within a Build the parts
 * are made first, then handed by reference to one main view, which drives them. AttackWindow keeps
 * the resulting main views and feeds them state.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The weapon and bullet views in placeholder art, registered under the default paths and under the
/// visual path of every weapon and bullet row we ship. A weapon differs from the next by its colour.
/// </summary>
public static class AttackViewTemplates
{
    /// <summary>
    /// Path suffixes run from 0 to ShippedRows - 1. WeaponColors needs at least this many entries:
    /// with 5 rows and four colours, WeaponColors[4] would throw during Register.
    /// </summary>
    public const int ShippedRows = 4;

    /// <summary>
    /// Entry i colours both weapon_i and bullet_i; entry 0 also colours the two default paths.
    /// </summary>
    public static readonly Color[] WeaponColors =
    [
        new(0.55f, 0.4f, 0.25f, 1f), new(0.45f, 0.5f, 0.6f, 1f), new(0.7f, 0.6f, 0.2f, 1f), new(0.5f, 0.25f, 0.55f, 1f),
    ];

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(ArmoryService.DefaultWeaponPath, static () => new WeaponTemplate(WeaponColors[0]));
        registry.Register(ArmoryService.DefaultBulletPath, static () => new BulletTemplate(WeaponColors[0]));
        for (var i = 0; i < ShippedRows; i++)
        {
            // The lambdas below capture this per-pass copy. Capturing i instead would share one
            // loop variable, which stands at 4 by the time a factory runs.
            var color = WeaponColors[i];
            // For i = 2 this registers "Weapons/weapon_2" with the third colour.
            registry.Register("Weapons/weapon_" + i, () => new WeaponTemplate(color));
            registry.Register("Bullets/bullet_" + i, () => new BulletTemplate(color));
        }
    }

    /// <summary>The weapon: the gun to press and hold, the aim with its two needles, and the touch area over both.</summary>
    public sealed class WeaponTemplate(Color color) : Template
    {
        public override Node Build()
        {
            // The barrel's pivot is its bottom centre and its anchor the gun's top centre, so it
            // grows upwards from the gun's edge. Neither image takes raycasts, which leaves
            // presses to the touch area.
            var gunNode = new Node("Gun") { Placement.Fill(60f), new Image { Color = color, RaycastTarget = false },
                new Node("Barrel") { new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(50f, 70f)),
                    new Image { Color = color * 0.8f, RaycastTarget = false } } };
            var gunAnimator = new Animator { Controller = AttackAnimators.Gun() };
            var gunAnimation = new GunAnimationView { _animator = gunAnimator };
            gunNode.Add(gunAnimator);
            gunNode.Add(gunAnimation);
            var weapon = new EmptyView();
            var needle = Needle("Needle", new Color(1f, 1f, 1f, 1f), out var precision);
            var special = Needle("SpecialNeedle", new Color(1f, 0.85f, 0.2f, 1f), out var specialPrecision);
            var aim = new EmptyView();
            var touch = new EmptyView();
            // The touch state sits on the touch node but needs the gun's transform, so the gun
            // must be built before it.
            var touchState = new AttackTouchState { _gun = gunNode.Transform };
            var view = new AttackWeaponVisualsView
            {
                _weapon = weapon, _aim = aim, _touch = touch, _precision = precision, _specialPrecision = specialPrecision,
                _gunAnimation = gunAnimation, _touchState = touchState,
            };
            // Sibling order matters: the touch node comes last, over the weapon and the aim. Its
            // image has alpha 0 yet is a raycast target, which makes it an invisible area for
            // presses.
            return new Node("Weapon")
            {
                Placement.Fill(),
                view,
                new Node("WeaponState") { Placement.Fill(), weapon, gunNode },
                new Node("AimState")
                {
                    Placement.Fill(),
                    aim,
                    new Node("Dial") { Placement.Fill(40f), new Image { Color = new Color(0.1f, 0.1f, 0.15f, 0.8f), RaycastTarget = false } },
                    new Node("Top") { new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(16f, 16f)),
                        new Image { Color = new Color(0.2f, 0.9f, 0.3f, 1f), RaycastTarget = false } },
                    needle,
                    special,
                },
                new Node("TouchState") { Placement.Fill(), touch, new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true }, touchState },
            };
        }

        /// <summary>
        /// The arrow's pivot is its bottom centre, placed on the dial's centre, so turning its
        /// transform swings the tip like a clock hand of length 110.
        /// </summary>
        private static Node Needle(string name, Color color, out AttackPrecisionView view)
        {
            var arrow = new Node("Arrow") { new Placement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(8f, 110f)),
                new Image { Color = color, RaycastTarget = false } };
            view = new AttackPrecisionView { _arrow = arrow.Transform };
            return new Node(name) { Placement.Fill(), view, arrow };
        }
    }

    /// <summary>The shot along the window's path: a ball the flight animator moves from the weapon's end to the landing end, and a splash.</summary>
    public sealed class BulletTemplate(Color color) : Template
    {
        public override Node Build()
        {
            // Ball and splash take their node names from AttackAnimators, which also makes the
            // flight controller, so names and controller must stay in step. The ball is a lighter
            // tint of the weapon's colour: red 0.55 becomes 0.55 * 0.6 + 0.4 = 0.73.
            var ball = new Node(AttackAnimators.BallPath) { new Placement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f)),
                new Image { Color = color * 0.6f + new Color(0.4f, 0.4f, 0.4f, 0.4f), RaycastTarget = false } };
            // The splash lies on the path, which a flight stretches by its length over the path's width: it is drawn small.
            var splash = new Node(AttackAnimators.SplashPath) { new Placement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f)),
                new Image { Color = new Color(1f, 0.6f, 0.1f, 0.9f), RaycastTarget = false } };
            var animator = new Animator { Controller = AttackAnimators.Flight() };
            // The scale curve rises in a straight line from 0.6 to 1.4, passing 1 halfway.
            var view = new AttackBulletVisualsView { _animator = animator, _bullet = ball.Transform, _splash = splash.Transform, _splashScale = AnimationCurve.Linear(0f, 0.6f, 1f, 1.4f) };
            return new Node("Bullet") { Placement.Fill(), animator, view, ball, splash };
        }
    }
}
