using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;

namespace Platform;

/// <summary>
/// The social network's own log-in dialog, drawn by the engine over the game: one button per
/// account it offers, and Cancel. It sits on a canvas of its own above every other one and is
/// destroyed as soon as the player picks.
/// </summary>
public sealed class AccountDialog(Engine engine) : ISocialAccountChooser
{
    public const string NodeName = "SocialAccountDialog";
    public const string Title = "Log in with your account";
    public const string CancelText = "Cancel";
    public const float RowHeight = 92f, RowGap = 14f, PanelWidth = 460f, PanelTop = 219f;
    public const int SortingOrder = 32000;

    public static readonly Vector2 ReferenceResolution = new(540, 960);
    internal static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    internal static readonly Color Panel = new(0.96f, 0.96f, 0.98f, 1f);
    internal static readonly Color Account = new(0.26f, 0.4f, 0.7f, 1f);
    internal static readonly Color Cancel = new(0.55f, 0.57f, 0.62f, 1f);
    internal static readonly Color Ink = new(0.12f, 0.14f, 0.2f, 1f);

    private Node? _shown;

    /// <summary>The dialog's root while it is shown.</summary>
    public Node? Shown => _shown.IsAlive() ? _shown : null;

    public void Choose(IReadOnlyList<SocialAccount> accounts, Action<string?> chosen)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(chosen);
        // A second request replaces a dialog still shown; the first one counts as cancelled.
        Close();
        var answered = false;
        void Answer(string? socialId)
        {
            if (answered) return;
            answered = true;
            Close();
            chosen(socialId);
        }

        var height = 120f + (accounts.Count + 1) * (RowHeight + RowGap);
        var panel = new Node("Panel")
        {
            // Hung from a fixed line above the centre, so that the rows keep their places however many accounts there are.
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 1f), new Vector2(0f, PanelTop), new Vector2(PanelWidth, height)),
            new Image { Color = Panel, RaycastTarget = true },
            new Node("Title") { Top(20f, 60f), Text(Title, 28, Ink) },
        };
        var y = 100f;
        foreach (var account in accounts)
        {
            var id = account.SocialId;
            var name = (account.FirstName + " " + account.LastName).Trim();
            // Names and addresses are the accounts' own text, never markup.
            panel.Add(Row("Account" + id, Kiln.Text.RichText.Escape(name) + "\n" + Kiln.Text.RichText.Escape(account.Email), y, Account, () => Answer(id)));
            y += RowHeight + RowGap;
        }
        panel.Add(Row("Cancel", CancelText, y, Cancel, () => Answer(null)));

        _shown = Overlay(NodeName, panel);
        engine.Scene.Add(_shown);
    }

    /// <summary>The network's dialog root: its own canvas above every other one, the dim behind, the panel.</summary>
    internal static Node Overlay(string name, Node panel) => new(name)
    {
        new Canvas { OverrideSorting = true, SortingOrder = SortingOrder },
        new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = ReferenceResolution },
        new Node("Dim") { Placement.Fill(), new Image { Color = Dim, RaycastTarget = true } },
        panel,
    };

    private void Close()
    {
        if (_shown.IsAlive()) KilnObject.Destroy(_shown);
        _shown = null;
    }

    internal static Node Row(string name, string text, float top, Color color, Action click)
    {
        var image = new Image { Color = color, RaycastTarget = true };
        var button = new Button { TargetGraphic = image };
        button.OnClick.AddListener(click);
        return new Node(name)
        {
            new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(PanelWidth - 40f, RowHeight)),
            image,
            button,
            new Node("Label") { Placement.Fill(), Text(text, 24, Color.White) },
        };
    }

    internal static Placement Top(float top, float height) =>
        new(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-40f, height));

    internal static Label Text(string text, int size, Color color) =>
        new() { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Wrap = true, Color = color, RaycastTarget = false };
}
