using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;
using static Platform.AccountDialog;

namespace Platform;

/// <summary>Where the player picks the friends an app request goes to: their social ids, or null for Cancel.</summary>
public interface ISocialFriendPicker
{
    void Pick(string title, string message, IReadOnlyList<SocialAccount> friends, int maxRecipients, Action<IReadOnlyList<string>?> picked);
}

/// <summary>
/// The social network's app-request dialog, drawn by the engine over the game like its log-in dialog:
/// the request's title and message, one row per friend who does not play yet (a press picks or drops
/// them, up to the most recipients the request allows), Send and Cancel. Send with nobody picked
/// counts as Cancel, as the network's own dialog does not send an empty request.
/// </summary>
public sealed class AppRequestDialog(Engine engine) : ISocialFriendPicker
{
    public const string NodeName = "SocialAppRequestDialog";
    public const string SendText = "Send";
    public const string NobodyText = "All your friends already play.";
    private const string PickedMark = "[x] ";
    private const string FreeMark = "[ ] ";

    private static readonly Color Picked = new(0.18f, 0.55f, 0.32f, 1f);
    private static readonly Color Send = new(0.2f, 0.45f, 0.85f, 1f);

    private Node? _shown;
    private Action? _cancelShown;

    /// <summary>The dialog's root while it is shown.</summary>
    public Node? Shown => _shown.IsAlive() ? _shown : null;

    public void Pick(string title, string message, IReadOnlyList<SocialAccount> friends, int maxRecipients, Action<IReadOnlyList<string>?> picked)
    {
        ArgumentNullException.ThrowIfNull(friends);
        ArgumentNullException.ThrowIfNull(picked);
        // A second request replaces a dialog still shown; the first one is answered as cancelled.
        _cancelShown?.Invoke();
        var answered = false;
        var chosen = new List<string>();
        void Answer(IReadOnlyList<string>? to)
        {
            if (answered) return;
            answered = true;
            _cancelShown = null;
            Close();
            picked(to);
        }
        _cancelShown = () => Answer(null);

        var rows = friends.Count == 0 ? 1 : friends.Count;
        var height = 200f + (rows + 2) * (RowHeight + RowGap);
        var panel = new Node("Panel")
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 1f), new Vector2(0f, PanelTop), new Vector2(PanelWidth, height)),
            new Image { Color = AccountDialog.Panel, RaycastTarget = true },
            new Node("Title") { Top(20f, 50f), Text(Kiln.Text.RichText.Escape(title), 28, Ink) },
            new Node("Message") { Top(75f, 90f), Text(Kiln.Text.RichText.Escape(message), 20, Ink) },
        };
        var y = 180f;
        if (friends.Count == 0)
        {
            panel.Add(new Node("Nobody") { Top(y, RowHeight), Text(NobodyText, 22, Ink) });
            y += RowHeight + RowGap;
        }
        foreach (var friend in friends)
        {
            var id = friend.SocialId;
            // Names are the accounts' own text, never markup.
            var name = Kiln.Text.RichText.Escape((friend.FirstName + " " + friend.LastName).Trim());
            Label? label = null;
            Image? image = null;
            var row = Row("Friend" + id, FreeMark + name, y, Account, () =>
            {
                if (!chosen.Remove(id))
                {
                    if (chosen.Count >= maxRecipients) return;
                    chosen.Add(id);
                }
                var on = chosen.Contains(id);
                if (label != null) label.Text = (on ? PickedMark : FreeMark) + name;
                if (image != null) image.Color = on ? Picked : Account;
            });
            image = row.GetComponent<Image>();
            label = row.Find("Label")?.GetComponent<Label>();
            panel.Add(row);
            y += RowHeight + RowGap;
        }
        panel.Add(Row("Send", SendText, y, Send, () => Answer(chosen.Count == 0 ? null : [.. chosen])));
        panel.Add(Row("Cancel", CancelText, y + RowHeight + RowGap, AccountDialog.Cancel, () => Answer(null)));

        _shown = Overlay(NodeName, panel);
        engine.Scene.Add(_shown);
    }

    private void Close()
    {
        if (_shown.IsAlive()) KilnObject.Destroy(_shown);
        _shown = null;
    }
}
