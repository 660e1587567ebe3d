using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Wired;

/// <summary>The touch blocker's window: full screen, clear, taking every touch, on the sorting layer drawn last.</summary>
public sealed class TouchBlockerTemplate : Template
{
    public override Node Build()
    {
        var root = new Node(nameof(UiPrefabType.TouchBlocker))
        {
            Placement.Fill(),
            new Canvas { OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName },
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            new TouchBlockerWindow(),
        };
        root.SetActive(false);
        return root;
    }
}

/// <summary>
/// The dim background behind popups: a full-screen image whose alpha the view fades, and a
/// close button over the same image that sends "CLOSE" when the player taps it. The image takes
/// touches only while the view has faded it in. Placed in the main view below the popups.
/// </summary>
public static class PopupBackgroundTemplate
{
    public const string NodeName = "PopupBackground";
    public const float Transparency = 0.6f;
    public const float FadeSeconds = 0.25f;

    public static Node Build()
    {
        var image = new Image { Color = new Color(0.02f, 0.03f, 0.08f, 0f), RaycastTarget = false };
        var button = new ButtonDelegate { Sound = string.Empty };
        var view = new PopupBackgroundView
        {
            _image = image,
            _showCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _hideCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _aniamtionLength = FadeSeconds,
            _transparency = Transparency,
        };
        return new Node(NodeName)
        {
            Placement.Fill(),
            new PopupBackgroundWindow { _background = view },
            new Node("Dim")
            {
                Placement.Fill(),
                image,
                button,
                new CloseButtonView { _button = button },
                view,
            },
        };
    }
}

/// <summary>
/// A main view until the shell builds the real one: a full-screen canvas with its canvas reference,
/// a page, and the popup root holding the dim background, under which windows are instantiated.
/// </summary>
public static class StandInMainView
{
    public const string PopupsName = "Popups";

    public static Node Build(Node? page = null)
    {
        var popups = new Node(PopupsName) { Placement.Fill(), new PopupsRoot(), PopupBackgroundTemplate.Build() };
        var reference = new CanvasReference();
        var root = new Node("MainView") { Placement.Fill(), new Canvas(), reference };
        reference._rect = root.Transform;
        root.Add(page ?? new Node("Page") { Placement.Fill() });
        root.Add(popups);
        return root;
    }
}
