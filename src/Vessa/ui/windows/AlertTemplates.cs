using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.UI;

/// <summary>
/// The alerts overlay: a vertical stack near the top of the screen that takes no touches, and the
/// template of one line (a label on a dark strip, with the three type colours).
/// </summary>
public static class AlertTemplates
{
    public const string NodeName = "Alerts";
    public static readonly Color NormalColor = new(1f, 1f, 1f, 1f);
    public static readonly Color WarningColor = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color ErrorColor = new(1f, 0.3f, 0.25f, 1f);
    public const float EntryHeight = 44f;

    public static Template Entry { get; } = new DelegateTemplate(BuildEntry);

    public static Node BuildEntry()
    {
        var label = new Label { Text = string.Empty, FontSize = 28, Alignment = TextAnchor.MiddleCenter, OutlineWidth = 0.6f, Color = NormalColor, RaycastTarget = false };
        return new Node("AlertEntry")
        {
            new LayoutElement { PreferredHeight = EntryHeight, MinHeight = EntryHeight },
            new Image { Color = new Color(0f, 0f, 0f, 0.55f), RaycastTarget = false },
            new AlertEntry { _messageTextField = label, _normalColor = NormalColor, _warningColor = WarningColor, _errorColor = ErrorColor },
            new Node("Text") { Placement.Fill(), label },
        };
    }

    /// <summary>The overlay, shown; placed last in the main view so it draws over every window.</summary>
    public static Node Build()
    {
        var stack = new Node("Stack")
        {
            Placement.Fill(40f, 120f, 40f, 0f),
            new VerticalLayoutGroup { Spacing = 6f, ChildAlignment = TextAnchor.UpperCenter, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = false },
        };
        var view = new AlertView { Prefab = Entry, _alertTransform = stack.Transform };
        return new Node(NodeName)
        {
            Placement.Fill(),
            new AlertWindow { _alertView = view },
            new Node("View") { Placement.Fill(), view, stack },
        };
    }
}
