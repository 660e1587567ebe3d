using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// The parts the game's own popup and bar templates are drawn from: a window root stored inactive,
/// a centred panel, a title, labels, buttons with a caption and text fields. Placeholder art only:
/// flat colours and the default font.
/// </summary>
public static class PanelParts
{
    public static readonly Color PanelColor = new(0.95f, 0.93f, 0.86f, 1f);
    public static readonly Color TitleColor = new(0.18f, 0.16f, 0.22f, 1f);
    public static readonly Color TextColor = new(0.22f, 0.2f, 0.26f, 1f);
    public static readonly Color ButtonColor = new(0.27f, 0.55f, 0.85f, 1f);
    public static readonly Color CloseColor = new(0.8f, 0.3f, 0.28f, 1f);
    public static readonly Color FieldColor = Color.White;

    /// <summary>Adds <paramref name="component"/> to <paramref name="node"/> and gives it back, typed.</summary>
    public static T Attach<T>(this Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    /// <summary>A full-screen window root, stored inactive as window templates are.</summary>
    public static Node WindowRoot(string name, Component window, bool takesTouches = false)
    {
        var root = new Node(name) { Placement.Fill(), window };
        if (takesTouches) root.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true });
        root.SetActive(false);
        return root;
    }

    /// <summary>A panel of the given size centred on its parent, with its title along the top.</summary>
    public static Node Panel(string title, float width, float height, float y = 0f)
    {
        return new Node("Panel")
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, y), new Vector2(width, height)),
            new Image { Color = PanelColor, RaycastTarget = true },
            Text("Title", title, 0f, 16f, width, 44f, 34, TextAnchor.MiddleCenter, TitleColor),
        };
    }

    /// <summary>A label placed from the parent's top left.</summary>
    public static Node Text(string name, string text, float x, float y, float width, float height, int size = 24,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool rich = false)
    {
        return new Node(name)
        {
            Placement.FromTopLeft(x, y, width, height),
            new Label { Text = text, FontSize = size, Alignment = alignment, Color = color ?? TextColor, RaycastTarget = false, RichText = rich, Wrap = true },
        };
    }

    /// <summary>A button with a caption; the press sound is the button's default.</summary>
    public static (Node Node, ButtonDelegate Button, Label Caption) Button(string name, string caption, float x, float y, float width, float height,
        Color? color = null, int size = 24)
    {
        var label = new Label { Text = caption, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var button = new ButtonDelegate();
        var node = new Node(name)
        {
            Placement.FromTopLeft(x, y, width, height),
            new Image { Color = color ?? ButtonColor, RaycastTarget = true },
            button,
            new Node("Caption") { Placement.Fill(4f), label },
        };
        return (node, button, label);
    }

    /// <summary>The round "X" in a panel's top right corner, sending "CLOSE".</summary>
    public static Node CloseButton(float panelWidth)
    {
        var (node, button, _) = Button("Close", "X", panelWidth - 52f, 8f, 44f, 44f, CloseColor, 26);
        node.AddComponent(new CloseButtonView { _button = button });
        return node;
    }

    /// <summary>A single- or multi-line text field with a placeholder.</summary>
    public static (Node Node, InputField Field) Field(string name, string placeholder, float x, float y, float width, float height, bool multiLine = false,
        ContentType content = ContentType.Standard, int limit = 0)
    {
        var image = new Image { Color = FieldColor };
        var hint = new Label { Text = placeholder, FontSize = 22, Italic = true, Alignment = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, Color = new Color(0.5f, 0.5f, 0.55f), RaycastTarget = false };
        var label = new Label { FontSize = 22, Alignment = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, Wrap = multiLine, Color = TextColor, RaycastTarget = false };
        var field = new InputField
        {
            TargetGraphic = image, TextComponent = label, Placeholder = hint, ContentType = content, CharacterLimit = limit,
            LineType = multiLine ? LineType.MultiLineNewline : LineType.SingleLine,
        };
        var node = new Node(name)
        {
            Placement.FromTopLeft(x, y, width, height),
            image,
            new Node("Placeholder") { Placement.Fill(10f), hint },
            new Node("Text") { Placement.Fill(10f), label },
            field,
        };
        return (node, field);
    }
}
