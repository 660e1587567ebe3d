using System.Numerics;
using Kiln.Art;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The UI layer on screen: panels, a sliced button, a radial fill, nested masks, rich text with an
/// inline sprite and a link, a toggle, a text field, a long scrolled list, an overlay sorted above
/// everything and a strip of the game's icons along the top. The flat-coloured pieces sit at fixed
/// places so the desktop pixel tests can check a screenshot point by point; clicking Play recolours
/// the top-left panel and counts the plays.
/// </summary>
public sealed class UiDemo : IDemo
{
    private static readonly Rgba32 Background = new(30, 40, 70);
    private static readonly Rgba32 PanelColor = new(200, 60, 60);
    private static readonly Rgba32 OuterMaskedColor = new(40, 170, 90);
    private static readonly Rgba32 InnerMaskedColor = new(50, 90, 220);
    private static readonly Rgba32 FillColor = new(250, 200, 40);
    private static readonly Rgba32 OverlayColor = new(240, 240, 120);
    private static readonly Rgba32 PlayedPanelColor = new(60, 160, 200);
    private static readonly Rgba32 CheckColor = new(40, 200, 80);

    public string Name => "ui";

    public void Build(DemoContext context)
    {
        var engine = context.Engine;
        var sheet = PlaceholderArt.CreateSheet();
        var root = DemoUi.CreateCanvas("UiDemo");
        Stretch(root, "Background").AddComponent(new Image { Color = Background });

        // Top row: a flat panel and nested masks.
        var panelImage = new Image { Color = PanelColor };
        Place(root, "Panel", 20, 40, 240, 160).AddComponent(panelImage);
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
        var buttonImage = new Image { Sprite = sheet.TryGetSprite("button", out var b) ? b : null, Type = ImageType.Sliced };
        button.AddComponent(buttonImage);
        var playLabel = new Label { Text = "<b>Play</b>", FontSize = 30, Alignment = TextAnchor.MiddleCenter, OutlineWidth = 0.6f, Color = Color.White, RaycastTarget = false };
        Stretch(button, "Label").AddComponent(playLabel);
        var play = new Button { TargetGraphic = buttonImage };
        button.AddComponent(play);
        var plays = 0;
        play.OnClick.AddListener(() =>
        {
            plays++;
            playLabel.Text = $"<b>Play {plays}</b>";
            panelImage.Color = PlayedPanelColor;
        });
        var grey = Place(root, "GreyButton", 370, 340, 150, 64);
        grey.AddComponent(new Image { Sprite = b, Type = ImageType.Sliced, Material = UiMaterial.GreyOut });
        Stretch(grey, "Label").AddComponent(new Label { Text = "Locked", FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.9f, 0.9f, 0.9f) });

        // Rich text with an inline sprite and a link.
        var textPanel = Place(root, "TextPanel", 20, 440, 500, 120);
        textPanel.AddComponent(new Image { Sprite = sheet.TryGetSprite("panel", out var panel) ? panel : null, Type = ImageType.Sliced });
        var text = Stretch(textPanel, "Text", 12);
        text.AddComponent(new Label
        {
            Text = "You won <color=#c02020>250</color> <sprite name=\"coin\"> coins and <i>a</i> <size=130%>big</size> chest! " +
                   "Read the <link=\"https://example.com/help\"><color=#2050d0>help page</color></link>. Player: " + RichText.Escape("<b>Zed</b>"),
            FontSize = 22,
            Color = new Color(0.15f, 0.15f, 0.2f),
            Sprites = sheet,
        });

        AddToggleAndField(root);
        AddScrollList(root, sheet);

        // An overlay in the blocker layer: drawn above the panel that follows it in the tree.
        var overlay = Place(root, "Overlay", 200, 860, 140, 80);
        overlay.AddComponent(new Canvas { OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName, SortingOrder = 999 });
        overlay.AddComponent(new Image { Color = OverlayColor });
        Place(root, "LaterPanel", 20, 850, 500, 100).AddComponent(new Image { Sprite = panel, Type = ImageType.Sliced, Color = new Color(0.6f, 0.8f, 1f) });
        UiDemoButtons.Add(root, sheet);
        UiDemoIcons.Add(root, context.Paths.ContentPath);

        engine.Scene.Add(root);
    }

    /// <summary>A toggle with a check mark and a label, and a text field with a placeholder.</summary>
    private static void AddToggleAndField(Node root)
    {
        var box = Place(root, "Toggle", 20, 578, 44, 44);
        var boxImage = new Image { Color = new Color(0.95f, 0.95f, 0.95f) };
        box.AddComponent(boxImage);
        var check = new Image { Color = CheckColor, RaycastTarget = false };
        Stretch(box, "Check", 8).AddComponent(check);
        box.AddComponent(new Toggle { TargetGraphic = boxImage, Graphic = check });
        Place(root, "ToggleLabel", 72, 578, 100, 44).AddComponent(new Label { Text = "Sound", FontSize = 24, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false });

        var field = Place(root, "NameField", 190, 574, 330, 52);
        var fieldImage = new Image { Color = Color.White };
        field.AddComponent(fieldImage);
        var placeholder = new Label { Text = "Your name", FontSize = 24, Italic = true, Alignment = TextAnchor.MiddleLeft, Color = new Color(0.5f, 0.5f, 0.55f), RaycastTarget = false };
        Stretch(field, "Placeholder", 10).AddComponent(placeholder);
        var label = new Label { FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false, Color = new Color(0.1f, 0.1f, 0.15f), RaycastTarget = false };
        Stretch(field, "Text", 10).AddComponent(label);
        field.AddComponent(new InputField { TargetGraphic = fieldImage, TextComponent = label, Placeholder = placeholder, CharacterLimit = 20 });
    }

    /// <summary>Thirty rows in a masked viewport that scrolls by drag and wheel.</summary>
    private static void AddScrollList(Node root, SpriteSheet sheet)
    {
        var view = Place(root, "ScrollList", 20, 640, 500, 200);
        view.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.35f) });
        view.AddComponent(new RectMask());
        var content = new Node("Content");
        content.SetParent(view, false);
        var t = content.Transform;
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = Vector2.Zero;
        content.AddComponent(new VerticalLayoutGroup { Spacing = 6, Padding = RectOffset.All(6), ChildForceExpandHeight = false });
        content.AddComponent(new FitToContent { VerticalFit = FitToContent.FitMode.PreferredSize });
        view.AddComponent(new ScrollRect { Content = t, Horizontal = false });
        var barSprite = sheet.TryGetSprite("bar_back", out var bar) ? bar : null;
        var avatarSprite = sheet.TryGetSprite("avatar", out var av) ? av : null;
        for (var i = 0; i < 30; i++)
        {
            var row = new Node("Row" + i);
            row.SetParent(content, false);
            row.AddComponent(new LayoutElement { PreferredHeight = 40 });
            row.AddComponent(new Image { Sprite = barSprite, Type = ImageType.Sliced });
            Place(row, "Avatar", 4, 4, 32, 32).AddComponent(new Image { Sprite = avatarSprite, RaycastTarget = false });
            var name = Stretch(row, "Name");
            name.Transform.OffsetMin = new Vector2(44, 0);
            name.AddComponent(new Label { Text = $"Player {i + 1}   <color=#ffd040>{(30 - i) * 120}</color>", FontSize = 22, Alignment = TextAnchor.MiddleLeft, ShadowEnabled = true, RaycastTarget = false });
        }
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
