using System.Globalization;
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;

namespace Platform;

/// <summary>
/// The desktop's notification tray: the notifications that reached the device, newest first, on a
/// canvas of their own above the game. A tap on one is the phone's tap on a notification. The
/// schedule is checked every frame, so a notification that falls due while the window is minimised
/// is there when it comes back.
/// </summary>
public sealed class DesktopNotificationTray : Behaviour
{
    public const string NodeName = "NotificationTray";
    public const string EntryName = "Entry";
    public const int Shown = 3;

    private readonly Button[] _buttons = new Button[Shown];
    private readonly Label[] _labels = new Label[Shown];
    private readonly ReceivedNotification?[] _entries = new ReceivedNotification?[Shown];
    private SimulatedNotifications _notifications = null!;
    private Node _panel = null!;
    private Label _more = null!;
    private int _drawn = -1;

    /// <summary>Brings the pushes in; stopped with the tray.</summary>
    public PushCollector? Collector { get; set; }

    /// <summary>The texts on screen, top first.</summary>
    public IEnumerable<string> Texts => _labels.Where(l => l.Node!.Parent!.ActiveSelf).Select(l => l.Text);

    public static DesktopNotificationTray Create(Scene scene, SimulatedNotifications notifications)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(notifications);
        var tray = new DesktopNotificationTray { _notifications = notifications };
        var panel = new Node("Panel") { new Placement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-8f, 150f), new Vector2(300f, 3 * 74f + 30f)) };
        for (var i = 0; i < Shown; i++)
        {
            var image = new Image { Color = new Color(0.93f, 0.93f, 0.95f, 0.97f), RaycastTarget = true };
            var button = new Button { TargetGraphic = image };
            var label = new Label { FontSize = 18, Alignment = TextAnchor.MiddleLeft, Color = new Color(0.1f, 0.1f, 0.12f), Wrap = true, RaycastTarget = false };
            var index = i;
            button.OnClick.AddListener(() => tray.Tap(index));
            var entry = new Node(EntryName + i.ToString(CultureInfo.InvariantCulture))
            {
                Placement.FromTopLeft(0f, 30f + i * 74f, 300f, 68f),
                image, button,
                new Node("Text") { Placement.Fill(10f, 4f, 10f, 4f), label },
            };
            entry.SetActive(false);
            panel.Add(entry);
            tray._buttons[i] = button;
            tray._labels[i] = label;
        }
        var more = new Label { FontSize = 16, Alignment = TextAnchor.MiddleRight, Color = Color.White, RaycastTarget = false };
        panel.Add(new Node("More") { Placement.FromTopLeft(0f, 0f, 300f, 26f), more });
        tray._panel = panel;
        tray._more = more;
        scene.Add(new Node(NodeName)
        {
            Placement.Fill(),
            new Canvas { OverrideSorting = true, SortingOrder = short.MaxValue - 2 },
            new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(540, 960) },
            panel,
            tray,
        });
        return tray;
    }

    protected override void OnUpdate()
    {
        _notifications.Update();
        if (_drawn == _notifications.Version) return;
        _drawn = _notifications.Version;
        var tray = _notifications.Tray();
        for (var i = 0; i < Shown; i++)
        {
            var entry = i < tray.Count ? tray[tray.Count - 1 - i] : null;
            _entries[i] = entry;
            _buttons[i].Node!.SetActive(entry != null);
            // Titles and texts come from outside (pushes carry player names): shown as typed, never as markup.
            if (entry != null) _labels[i].Text = "<b>" + RichText.Escape(entry.Title) + "</b>\n" + RichText.Escape(entry.Text);
        }
        _more.Text = tray.Count > Shown ? "+" + (tray.Count - Shown).ToString(CultureInfo.InvariantCulture) + " more" : string.Empty;
    }

    protected override void OnDestroy()
    {
        Collector?.Dispose();
        Collector = null;
    }

    private void Tap(int index)
    {
        if (_entries[index] is { } entry) _notifications.Click(entry);
    }
}
