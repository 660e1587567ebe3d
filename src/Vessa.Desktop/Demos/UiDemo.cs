using System.Numerics;
using Kiln;
using Kiln.Art;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The UI layer on screen: panels, a sliced button, a radial fill, nested masks, rich text with an
/// inline sprite and a link, a layout list and an overlay sorted above everything. The flat-coloured
/// pieces sit at fixed places so the desktop pixel test can check a screenshot point by point.
/// </summary>
public sealed class UiDemo : IDemo
{
    private static readonly Color32 Background = new(30, 40, 70);
    private static readonly Color32 PanelColor = new(200, 60, 60);
    private static readonly Color32 OuterMaskedColor = new(40, 170, 90);
    private static readonly Color32 InnerMaskedColor = new(50, 90, 220);
    private static readonly Color32 FillColor = new(250, 200, 40);
    private static readonly Color32 OverlayColor = new(240, 240, 120);

    public string Name => "ui";

    public void Build(DemoContext context)
    {
        var engine = context.Engine;
        var sheet = PlaceholderArt.CreateSheet();
        var root = DemoUi.CreateCanvas(context, "UiDemo");
        Stretch(root, "Background").AddComponent(new Image { Color = Background });

        // Top row: a flat panel and nested masks.
        Place(root, "Panel", 20, 40, 240, 160).AddComponent(new Image { Color = PanelColor });
        var outer = Place(root, "OuterMask", 300, 40, 220, 160);
        outer.AddComponent(new RectMask());
        Place(outer, "OuterContent", -40, -40, 300, 240).AddComponent(new Image { Color = OuterMaskedColor });
        var inner = Place(outer, "InnerMask", 80, 20, 100, 120);
        inner.AddComponent(new RectMask());
        Place(inner, "InnerContent", -60, -40, 260, 200).AddComponent(new Image { Color = InnerMaskedColor });

        // A radial fill: the top-right quarter of its square, filled clockwise from the top.
        Place(root, "RadialFill", 40, 260, 160, 160).AddComponent(new Image
        {
            Color = FillColor,
            Type = ImageType.Filled,
            FillMethod = FillMethod.Radial360,
            FillOrigin = 2,
            FillAmount = 0.25f,
        });
        var coin = Place(root, "CoinTimer", 230, 270, 120, 120);
        coin.AddComponent(new Image { Sprite = sheet.TryGetSprite("coin", out var c) ? c : null, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.7f, PreserveAspect = true });
        coin.AddComponent<Spinner>();

        // A sliced button with a label, and its greyed twin.
        var button = Place(root, "Button", 370, 260, 150, 64);
        button.AddComponent(new Image { Sprite = sheet.TryGetSprite("button", out var b) ? b : null, Type = ImageType.Sliced });
        Stretch(button, "Label").AddComponent(new Label { Text = "<b>Play</b>", FontSize = 30, Alignment = TextAnchor.MiddleCenter, OutlineWidth = 0.6f, Color = Color.White, RaycastTarget = false });
        var grey = Place(root, "GreyButton", 370, 340, 150, 64);
        grey.AddComponent(new Image { Sprite = b, Type = ImageType.Sliced, Material = UiMaterial.GreyOut });
        Stretch(grey, "Label").AddComponent(new Label { Text = "Locked", FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.9f, 0.9f, 0.9f) });

        // Rich text with an inline sprite and a link.
        var textPanel = Place(root, "TextPanel", 20, 450, 500, 150);
        textPanel.AddComponent(new Image { Sprite = sheet.TryGetSprite("panel", out var panel) ? panel : null, Type = ImageType.Sliced });
        var text = Stretch(textPanel, "Text", 16);
        text.AddComponent(new Label
        {
            Text = "You won <color=#c02020>250</color> <sprite name=\"coin\"> coins and <i>a</i> <size=130%>big</size> chest! " +
                   "Read the <link=\"https://example.com/help\"><color=#2050d0>help page</color></link>. Player: " + RichText.Escape("<b>Zed</b>"),
            FontSize = 24,
            Color = new Color(0.15f, 0.15f, 0.2f),
            Sprites = sheet,
        });

        // A list laid out by a vertical group whose height fits its rows.
        var list = Place(root, "List", 20, 620, 500, 200);
        list.AddComponent(new VerticalLayoutGroup { Spacing = 6, Padding = RectOffset.All(6), ChildForceExpandHeight = false });
        list.AddComponent(new ContentSizeFitter { VerticalFit = ContentSizeFitter.FitMode.PreferredSize });
        list.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.35f) });
        for (var i = 0; i < 3; i++)
        {
            var row = new Node("Row" + i);
            row.SetParent(list, false);
            row.AddComponent(new LayoutElement { PreferredHeight = 40 });
            row.AddComponent(new Image { Sprite = sheet.TryGetSprite("bar_back", out var bar) ? bar : null, Type = ImageType.Sliced });
            var avatar = Place(row, "Avatar", 4, 4, 32, 32);
            avatar.AddComponent(new Image { Sprite = sheet.TryGetSprite("avatar", out var av) ? av : null });
            var name = Stretch(row, "Name");
            name.Transform.OffsetMin = new Vector2(44, 0);
            name.AddComponent(new Label { Text = $"Player {i + 1}   <color=#ffd040>{(3 - i) * 1200}</color>", FontSize = 22, Alignment = TextAnchor.MiddleLeft, ShadowEnabled = true });
        }

        // An overlay in the blocker layer: drawn above the panel that follows it in the tree.
        var overlay = Place(root, "Overlay", 200, 860, 140, 80);
        overlay.AddComponent(new Canvas { OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName, SortingOrder = 999 });
        overlay.AddComponent(new Image { Color = OverlayColor });
        Place(root, "LaterPanel", 20, 850, 500, 100).AddComponent(new Image { Sprite = panel, Type = ImageType.Sliced, Color = new Color(0.6f, 0.8f, 1f) });

        engine.Scene.Add(root);
    }

    private static Node Place(Node parent, string name, float x, float y, float width, float height) => DemoUi.Place(parent, name, x, y, width, height);

    private static Node Stretch(Node parent, string name, float inset = 0) => DemoUi.Stretch(parent, name, inset);

    private sealed class Spinner : Behaviour
    {
        protected override void OnUpdate()
        {
            var image = GetComponent<Image>()!;
            image.FillAmount = (image.FillAmount + Engine!.Time.DeltaTime * 0.25f) % 1f;
        }
    }
}
