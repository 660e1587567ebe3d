using System.Numerics;
using Kiln.Art;
using Kiln.Layout;
using Kiln.UI;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Desktop.Demos;

/// <summary>
/// A dense 540×960 screen of 500 UI nodes: a grid of 50 cards, each a panel with icons, a progress
/// bar, a badge and two labels (200 labels, 300 images in all, about 1,080 draw commands), as dense
/// as the game's own screens. With motion, every card is also played by an animator, its star bobs
/// on an easing loop and a particle system bursts coins over the grid.
/// </summary>
public static class CardGridScene
{
    public const int Cards = 50;

    public static (Node Root, List<Label> Labels, List<Image> Bars) Build(Engine engine, bool motion = false, string? cacheFolder = null)
    {
        var sheet = cacheFolder != null ? PlaceholderArt.CreateSheet(cacheFolder) : PlaceholderArt.CreateSheet();
        sheet.TryGetSprite("panel", out var panel);
        sheet.TryGetSprite("coin", out var coin);
        sheet.TryGetSprite("bar", out var bar);
        sheet.TryGetSprite("bar_back", out var barBack);
        sheet.TryGetSprite("star", out var star);
        var labels = new List<Label>();
        var bars = new List<Image>();

        var root = new Node("CardGrid");
        root.AddComponent(new Canvas());
        root.AddComponent(new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = DemoUi.ReferenceResolution });
        var grid = Child(root, "Grid", Vector2.Zero, Vector2.One);
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(104, 92), Spacing = new Vector2(4, 4), Padding = RectOffset.All(4), Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount, ConstraintCount = 5 });
        for (var i = 0; i < Cards; i++)
        {
            var card = Child(grid, "Card" + i, Vector2.Zero, Vector2.Zero);
            card.AddComponent(new Image { Sprite = panel, Type = ImageType.Sliced });
            Child(card, "Icon", new Vector2(0.05f, 0.45f), new Vector2(0.45f, 0.95f)).AddComponent(new Image { Sprite = coin, PreserveAspect = true });
            var starNode = Child(card, "Star", new Vector2(0.7f, 0.7f), new Vector2(0.95f, 0.95f));
            starNode.AddComponent(new Image { Sprite = star });
            labels.Add(Child(card, "Title", new Vector2(0.45f, 0.5f), new Vector2(1f, 0.7f)).AddLabel($"Card {i}", 14));
            labels.Add(Child(card, "Score", new Vector2(0.05f, 0.25f), new Vector2(0.95f, 0.45f)).AddLabel($"<color=#c08000>{i * 125}</color> pts", 13));
            Child(card, "BarBack", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.2f)).AddComponent(new Image { Sprite = barBack, Type = ImageType.Sliced });
            var fill = new Image { Sprite = bar, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = i / (float)Cards };
            Child(card, "Bar", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.2f)).AddComponent(fill);
            bars.Add(fill);
            var badge = Child(card, "Badge", new Vector2(0.75f, 0.05f), new Vector2(0.98f, 0.3f));
            badge.AddComponent(new Image { Color = new Color(0.8f, 0.2f, 0.2f) });
            labels.Add(Child(badge, "BadgeText", Vector2.Zero, Vector2.One).AddLabel((i % 9 + 1).ToString(), 12));
            labels.Add(Child(card, "Caption", new Vector2(0.05f, 0.7f), new Vector2(0.7f, 0.95f)).AddLabel("Lv", 10));
            if (motion)
            {
                card.AddComponent(new Animator { Controller = AnimDemo.ButtonController() });
                card.AddComponent(new AnimDemo.PressOnTimer { Interval = 0.8f + i % 5 * 0.1f });
                starNode.AddComponent(new AnimDemo.EasedBob { Period = 1.2f + i % 3 * 0.2f, Height = 4f, Pulse = 0.15f });
            }
        }
        if (motion) AnimDemo.AddCoinBurst(root, sheet, null);
        engine.Scene.Add(root);
        return (root, labels, bars);
    }

    private static Label AddLabel(this Node node, string text, float size)
    {
        var label = new Label { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.1f, 0.1f, 0.15f), RaycastTarget = false };
        node.AddComponent(label);
        return label;
    }

    private static Node Child(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var node = new Node(name);
        node.SetParent(parent, false);
        node.Transform.AnchorMin = anchorMin;
        node.Transform.AnchorMax = anchorMax;
        node.Transform.SizeDelta = anchorMin == anchorMax ? new Vector2(100, 100) : Vector2.Zero;
        return node;
    }

    /// <summary>Counts nodes below and including <paramref name="node"/>.</summary>
    public static int CountNodes(Node node)
    {
        var count = 1;
        for (var i = 0; i < node.ChildCount; i++) count += CountNodes(node.GetChild(i));
        return count;
    }

    /// <summary>Moves every bar's fill a step a frame, so the screen changes as a live one does.</summary>
    public sealed class FillMover : Behaviour
    {
        private int _frame;

        public List<Image> Bars { get; init; } = [];

        protected override void OnUpdate()
        {
            _frame++;
            for (var i = 0; i < Bars.Count; i++) Bars[i].FillAmount = (_frame + i) % 100 / 100f;
        }
    }
}

/// <summary>The dense card grid drawn in the window (`--demo cards`, `--demo cards-motion` with animators, particles and tweens).</summary>
public sealed class CardGridDemo(bool motion) : IDemo
{
    public string Name => motion ? "cards-motion" : "cards";

    public void Build(DemoContext context)
    {
        var (root, _, bars) = CardGridScene.Build(context.Engine, motion, context.Paths.CachePath);
        root.AddComponent(new CardGridScene.FillMover { Bars = bars });
    }
}
