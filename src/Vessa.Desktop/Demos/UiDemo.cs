/*
 * Builds a screen of UI samples as one node tree under a phone-scaled canvas and puts it into the
 * engine's scene. Build first creates the parts that must refer to each other, as locals, then
 * nests them in the tree; Toggle, NameField and ScrollList hand it finished branches. The button
 * strip and the icon strip join the tree while it is still detached, and the widget board follows
 * on a canvas of its own. From then on the click listener on Play and the Spinner behaviour change
 * what is shown.
 */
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
    /// <summary>
    /// Byte channels from 0 to 255, unlike the 0 to 1 floats of Color used further down. The fields
    /// are private, so outside code that expects one of these colours holds its own copy and has to
    /// change with it.
    /// </summary>
    private static readonly Rgba32 Background = new(30, 40, 70);
    private static readonly Rgba32 PanelColor = new(200, 60, 60);
    /// <summary>
    /// The image in this colour runs 40 units past OuterMask on each side (-40 to 260 against a
    /// width of 220), so any of it outside x 300 to 520 or y 40 to 200 means that the mask does not
    /// clip.
    /// </summary>
    private static readonly Rgba32 OuterMaskedColor = new(40, 170, 90);
    /// <summary>
    /// InnerMask starts at 300 + 80 across and 40 + 20 down, so this colour belongs in x 380 to 480
    /// and y 60 to 180; unclipped, its image would reach x 580.
    /// </summary>
    private static readonly Rgba32 InnerMaskedColor = new(50, 90, 220);
    /// <summary>
    /// A quarter of a full turn is 90 degrees: in the 160 unit square at (40, 260) the point (160,
    /// 300) gets this colour, while (80, 380) shows the background.
    /// </summary>
    private static readonly Rgba32 FillColor = new(250, 200, 40);
    /// <summary>
    /// LaterPanel spans x 20 to 520 and y 850 to 950, right around the overlay's 200 to 340 by 860
    /// to 940, so this colour would be covered if the overlay's canvas did not override the
    /// sorting.
    /// </summary>
    private static readonly Rgba32 OverlayColor = new(240, 240, 120);
    private static readonly Rgba32 PlayedPanelColor = new(60, 160, 200);
    private static readonly Rgba32 CheckColor = new(40, 200, 80);

    public string Name => "ui";

    public void Build(DemoContext context)
    {
        // Shared by the samples here and by the strip in UiDemoButtons; the rich text label gets
        // it as well, so that its inline coin can be looked up by name.
        var sheet = PlaceholderArt.CreateSheet(context.Paths.CachePath);
        var buttonSprite = Sprite(sheet, "button");
        var panelSprite = Sprite(sheet, "panel");
        var panelImage = new Image { Color = PanelColor };
        var buttonImage = new Image { Sprite = buttonSprite, Type = ImageType.Sliced };
        // Lies over the whole button, so it must not be a raycast target, or it would take the
        // press meant for the button image behind it.
        var playLabel = new Label { Text = "<b>Play</b>", FontSize = 30, Alignment = TextAnchor.MiddleCenter, OutlineWidth = 0.6f, Color = Color.White, RaycastTarget = false };
        var play = new Button { TargetGraphic = buttonImage };
        // Captured by the listener below, which keeps the count alive after Build returns; another
        // Build starts again from zero.
        var plays = 0;
        play.OnClick.AddListener(() =>
        {
            plays++;
            playLabel.Text = $"<b>Play {plays}</b>";
            panelImage.Color = PlayedPanelColor;
        });

        // Siblings are drawn in tree order, so Background comes first and a node moved up the list
        // may vanish behind a later one. Overlay escapes this through its own sorted canvas.
        var root = new Node("UiDemo")
        {
            new Canvas(),
            DemoUi.PhoneScaler(),
            new Node("Background") { Placement.Fill(), new Image { Color = Background } },

            // Top row: a flat panel and nested masks.
            new Node("Panel") { Placement.FromTopLeft(20, 40, 240, 160), panelImage },
            new Node("OuterMask")
            {
                Placement.FromTopLeft(300, 40, 220, 160),
                new RectMask(),
                new Node("OuterContent") { Placement.FromTopLeft(-40, -40, 300, 240), new Image { Color = OuterMaskedColor } },
                new Node("InnerMask")
                {
                    Placement.FromTopLeft(80, 20, 100, 120),
                    new RectMask(),
                    new Node("InnerContent") { Placement.FromTopLeft(-60, -40, 260, 200), new Image { Color = InnerMaskedColor } },
                },
            },

            // A radial fill: the top-right quarter of its square, filled clockwise from the top.
            new Node("RadialFill")
            {
                Placement.FromTopLeft(40, 260, 160, 160),
                new Image { Color = FillColor, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 2, FillAmount = 0.25f },
            },
            new Node("CoinTimer")
            {
                Placement.FromTopLeft(230, 270, 120, 120),
                new Image { Sprite = Sprite(sheet, "coin"), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.7f, PreserveAspect = true },
                new Spinner(),
            },

            // A sliced button with a label, and its greyed twin.
            new Node("Button")
            {
                Placement.FromTopLeft(370, 260, 150, 64),
                buttonImage,
                new Node("Label") { Placement.Fill(), playLabel },
                play,
            },
            new Node("GreyButton")
            {
                Placement.FromTopLeft(370, 340, 150, 64),
                new Image { Sprite = buttonSprite, Type = ImageType.Sliced, Material = UiMaterial.GreyOut },
                new Node("Label") { Placement.Fill(), new Label { Text = "Locked", FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.9f, 0.9f, 0.9f) } },
            },

            // Rich text with an inline sprite and a link.
            new Node("TextPanel")
            {
                Placement.FromTopLeft(20, 440, 500, 120),
                new Image { Sprite = panelSprite, Type = ImageType.Sliced },
                new Node("Text")
                {
                    Placement.Fill(12),
                    new Label
                    {
                        Text = "You won <color=#c02020>250</color> <sprite name=\"coin\"> coins and <i>a</i> <size=130%>big</size> chest! " +
                               "Read the <link=\"https://example.com/help\"><color=#2050d0>help page</color></link>. Player: " + RichText.Escape("<b>Zed</b>"),
                        FontSize = 22,
                        Color = new Color(0.15f, 0.15f, 0.2f),
                        Sprites = sheet,
                    },
                },
            },

            Toggle(),
            new Node("ToggleLabel")
            {
                Placement.FromTopLeft(72, 578, 100, 44),
                new Label { Text = "Sound", FontSize = 24, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false },
            },
            NameField(),
            ScrollList(sheet),

            // An overlay in the blocker layer: drawn above the panel that follows it in the tree.
            new Node("Overlay")
            {
                Placement.FromTopLeft(200, 860, 140, 80),
                new Canvas { OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName, SortingOrder = 999 },
                new Image { Color = OverlayColor },
            },
            new Node("LaterPanel")
            {
                Placement.FromTopLeft(20, 850, 500, 100),
                new Image { Sprite = panelSprite, Type = ImageType.Sliced, Color = new Color(0.6f, 0.8f, 1f) },
            },
        };
        // Both strips are attached before root enters the scene: the window in UiDemoButtons looks
        // for its elements once, in OnCreate, and has to find the view and the buttons already
        // below it.
        UiDemoButtons.Add(root, sheet);
        UiDemoIcons.Add(root, context.Paths.ContentPath);
        context.Engine.Scene.Add(root);
        // Takes the context and not root, because the board adds its own camera and canvas to the
        // scene. The returned node is not needed here, since the board's tab opens it.
        UiDemoWidgets.Add(context);
    }

    /// <summary>
    /// An unknown name gives null and not an exception, which leaves the Image without a sprite.
    /// </summary>
    private static Sprite? Sprite(SpriteSheet sheet, string name) => sheet.TryGetSprite(name, out var sprite) ? sprite : null;

    /// <summary>A toggle with a check mark.</summary>
    private static Node Toggle()
    {
        // The box takes the press; the check mark lies over it and therefore lets raycasts
        // through.
        var boxImage = new Image { Color = new Color(0.95f, 0.95f, 0.95f) };
        var check = new Image { Color = CheckColor, RaycastTarget = false };
        return new Node("Toggle")
        {
            Placement.FromTopLeft(20, 578, 44, 44),
            boxImage,
            new Node("Check") { Placement.Fill(8), check },
            new Toggle { TargetGraphic = boxImage, Graphic = check },
        };
    }

    /// <summary>A text field with a placeholder.</summary>
    private static Node NameField()
    {
        var fieldImage = new Image { Color = Color.White };
        // Has the same inset of 10 as the typed text, so that the text begins where the hint
        // stood.
        var placeholder = new Label { Text = "Your name", FontSize = 24, Italic = true, Alignment = TextAnchor.MiddleLeft, Color = new Color(0.5f, 0.5f, 0.55f), RaycastTarget = false };
        // Starts without text, as the InputField writes into it through TextComponent. Wrapping is
        // off to keep up to 20 characters on one line.
        var label = new Label { FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false, Color = new Color(0.1f, 0.1f, 0.15f), RaycastTarget = false };
        return new Node("NameField")
        {
            Placement.FromTopLeft(190, 574, 330, 52),
            fieldImage,
            new Node("Placeholder") { Placement.Fill(10), placeholder },
            new Node("Text") { Placement.Fill(10), label },
            new InputField { TargetGraphic = fieldImage, TextComponent = label, Placeholder = placeholder, CharacterLimit = 20 },
        };
    }

    /// <summary>Thirty rows in a masked viewport that scrolls by drag and wheel.</summary>
    private static Node ScrollList(SpriteSheet sheet)
    {
        var barSprite = Sprite(sheet, "bar_back");
        var avatarSprite = Sprite(sheet, "avatar");
        // Anchored to the viewport's top edge with its pivot there, so that it grows downwards.
        // The height comes from the fitter: 30 rows of 40, 29 gaps of 6 and twice 6 of padding
        // make 1386, against a viewport of 200.
        var content = new Node("Content")
        {
            // Across the top of the viewport, as tall as its rows.
            new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero),
            new VerticalLayoutGroup { Spacing = 6, Padding = RectOffset.All(6), ChildForceExpandHeight = false },
            new FitToContent { VerticalFit = FitToContent.FitMode.PreferredSize },
        };
        // Node names count from 0 and shown names from 1; the score falls by 120 a row, from 3600
        // for Player 1 to 120 for Player 30.
        for (var i = 0; i < 30; i++)
        {
            content.Add(new Node("Row" + i)
            {
                new LayoutElement { PreferredHeight = 40 },
                new Image { Sprite = barSprite, Type = ImageType.Sliced },
                new Node("Avatar") { Placement.FromTopLeft(4, 4, 32, 32), new Image { Sprite = avatarSprite, RaycastTarget = false } },
                new Node("Name")
                {
                    Placement.Fill(left: 44, top: 0, right: 0, bottom: 0),
                    new Label { Text = $"Player {i + 1}   <color=#ffd040>{(30 - i) * 120}</color>", FontSize = 22, Alignment = TextAnchor.MiddleLeft, ShadowEnabled = true, RaycastTarget = false },
                },
            });
        }
        // Content has to be both a child, to be clipped by the mask, and the ScrollRect's target,
        // to be moved by it.
        return new Node("ScrollList")
        {
            Placement.FromTopLeft(20, 640, 500, 200),
            new Image { Color = new Color(0f, 0f, 0f, 0.35f) },
            new RectMask(),
            content,
            new ScrollRect { Content = content.Transform, Horizontal = false },
        };
    }

    /// <summary>
    /// Needs an Image on its own node; without one the lookup gives null and the first update
    /// throws.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        protected override void OnUpdate()
        {
            var image = GetComponent<Image>()!;
            // Scaling by the frame time makes a full round take 4 seconds at any frame rate. The
            // remainder wraps the value and keeps its excess: 0.99 plus a 0.1 second frame gives
            // 1.015, which becomes 0.015.
            image.FillAmount = (image.FillAmount + Engine!.Time.DeltaTime * 0.25f) % 1f;
        }
    }
}
