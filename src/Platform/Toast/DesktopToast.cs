using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;

namespace Platform.Toast;

/// <summary>
/// The desktop's toast: one line on a dark strip near the bottom of the screen, on its own canvas
/// above everything, for <see cref="ShowSeconds"/> of game time; a new message replaces the one shown.
/// </summary>
public sealed class DesktopToast : Behaviour, IToastPresenter
{
    public const float ShowSeconds = 2f;
    public const string NodeName = "Toast";

    private Node _strip = null!;
    private Label _label = null!;
    private float _left;

    public string? Shown => _strip.ActiveSelf ? _label.Text : null;

    /// <summary>Adds the overlay to <paramref name="scene"/>, hidden.</summary>
    public static DesktopToast Create(Scene scene)
    {
        var label = new Label { FontSize = 24, Alignment = TextAnchor.MiddleCenter, Color = Color.White, Wrap = true, RaycastTarget = false };
        var strip = new Node("Strip")
        {
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(460f, 56f)),
            new Image { Color = new Color(0.1f, 0.1f, 0.12f, 0.85f), RaycastTarget = false },
            new Node("Text") { Placement.Fill(10f, 4f, 10f, 4f), label },
        };
        strip.SetActive(false);
        var toast = new DesktopToast { _strip = strip, _label = label };
        var root = new Node(NodeName)
        {
            Placement.Fill(),
            new Canvas { OverrideSorting = true, SortingOrder = short.MaxValue },
            new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(540, 960) },
            strip,
            toast,
        };
        scene.Add(root);
        return toast;
    }

    public void Show(string message)
    {
        _label.Text = message;
        _left = ShowSeconds;
        _strip.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (!_strip.ActiveSelf) return;
        _left -= Node.Scene?.Engine.Time.DeltaTime ?? ShowSeconds;
        if (_left <= 0f) _strip.SetActive(false);
    }
}
