/*
 * Builds the node tree of the attack window in one pass and wires its views together by reference.
 * Build creates the images, labels and button first, because each instance is used twice: as a
 * child in the tree and as a field of the view that drives it. The AttackWindow added last holds
 * the background and header views, through which its SetState passes the state on.
 */
using System.Numerics;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The attack window's template: the enemy village's two halves (or its animated scene) filling the
/// screen, and over it a strip with the title, the opponent and a back button.
/// </summary>
public sealed class AttackWindowTemplate : Template
{
    /// <summary>
    /// Three quarters opaque, so the village still shows through the strip.
    /// </summary>
    public static readonly Color StripColor = new(0.05f, 0.06f, 0.1f, 0.75f);
    public static readonly Color ButtonColor = new(0.6f, 0.25f, 0.2f, 1f);

    public override Node Build()
    {
        var top = new Image { RaycastTarget = false, Color = new Color(0.18f, 0.22f, 0.3f, 1f) };
        var bottom = new Image { RaycastTarget = false, Color = new Color(0.14f, 0.18f, 0.24f, 1f) };
        var animated = new Node("Animated") { Placement.Fill() };
        var background = new UnitedAttackBackgroundView { BackgroundTop = top, BackgroundBot = bottom, AnimatedHolder = animated };
        var title = Text(40, TextAnchorOf.Left);
        var enemy = Text(32, TextAnchorOf.Right);
        // The header view subscribes this button to AttackWindow.BackEvent when it is created;
        // without that link a press would raise nothing.
        var back = new ButtonDelegate();
        var header = new AttackHeaderPlaceholderView { _title = title, _enemy = enemy, _back = back };
        // The full-screen image takes the raycasts that the village and strip images let through,
        // which keeps presses from reaching what lies behind the window. The button hangs 20 below
        // the 140-high strip and is 80 high, so it covers 160 to 240 from the top of the screen.
        var root = new Node(nameof(UiPrefabType.AttackContainer))
        {
            Placement.Fill(),
            new Image { Color = new Color(0.08f, 0.09f, 0.12f, 1f), RaycastTarget = true },
            new Node("Background")
            {
                Placement.Fill(),
                background,
                new Node("Top") { new Placement(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), top },
                new Node("Bottom") { new Placement(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), bottom },
                animated,
            },
            new Node("Header")
            {
                new Placement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 140f)),
                new Image { Color = StripColor, RaycastTarget = false },
                header,
                new Node("Title") { Placement.Fill(40f, 0f, 260f, 0f), title },
                new Node("Enemy") { Placement.Fill(260f, 0f, 40f, 0f), enemy },
                new Node("BackButton")
                {
                    new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(220f, 80f)),
                    new Image { Color = ButtonColor, RaycastTarget = true },
                    back,
                    new Node("Title") { Placement.Fill(), new Label { Text = "Back", FontSize = 30, Alignment = Kiln.Layout.TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
                },
            },
            new AttackWindow { _background = background, _header = header },
        };
        // The tree is returned inactive and shows nothing until it is activated.
        root.SetActive(false);
        return root;
    }

    private enum TextAnchorOf { Left, Right }

    /// <summary>
    /// The text is left unset here; AttackHeaderPlaceholderView.Render fills it from the state.
    /// </summary>
    private static Label Text(int size, TextAnchorOf side) => new()
    {
        FontSize = size,
        Alignment = side == TextAnchorOf.Left ? Kiln.Layout.TextAnchor.MiddleLeft : Kiln.Layout.TextAnchor.MiddleRight,
        Color = Color.White,
        RaycastTarget = false,
    };
}
