/*
 * Builds the node trees of three blocking windows in code and registers a builder for each with
 * the template registry. Register walks the Builders table, so a window kind becomes available
 * only through an entry there. Each builder starts from Screen, fills the panel by way of Text and
 * Button, then hands the created labels, buttons and nodes to the view component, and that view to
 * the window component on the root. The views work through these references, so a part left
 * unassigned is not driven by its view.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.Net;

/// <summary>
/// The three full-screen windows of a back-end that cannot be used: a dark screen taking every touch,
/// a panel with the message and its buttons. Registered under "Prefabs/Windows/" and the kind's name.
/// </summary>
public static class ConnectionWindowTemplates
{
    /// <summary>
    /// Alpha 0.92 lets a little of the scene show through, while the panel and buttons are opaque.
    /// </summary>
    public static readonly Color ScreenColor = new(0.04f, 0.05f, 0.09f, 0.92f);
    public static readonly Color PanelColor = new(0.16f, 0.2f, 0.3f, 1f);
    public static readonly Color ButtonColor = new(0.25f, 0.6f, 0.35f, 1f);

    public static readonly IReadOnlyDictionary<UiPrefabType, Func<Node>> Builders = new Dictionary<UiPrefabType, Func<Node>>
    {
        [UiPrefabType.FailedToConnect] = BuildFailedToConnect,
        [UiPrefabType.ConnectionDropped] = BuildConnectionDropped,
        [UiPrefabType.MaintenanceRequired] = BuildMaintenanceRequired,
    };

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Nothing is built here: the lambda captures this iteration's own build delegate, which
        // the template receives when the registry asks for it.
        foreach (var (kind, build) in Builders) registry.Register(WindowTemplates.PathOf(kind), () => new DelegateTemplate(build));
    }

    public static Node BuildFailedToConnect()
    {
        var (root, panel) = Screen(UiPrefabType.FailedToConnect);
        panel.Add(Text("Message", "No connection", 40f, 60f));
        var (buttonNode, button, title) = Button("Retry", 300f);
        // The timer view gets the button's own background image and title label, so it works on
        // the button itself instead of separate nodes.
        var timer = new FailedConnectTimerView { _timerImage = buttonNode.GetComponent<Image>(), _timerText = title, _button = button };
        buttonNode.AddComponent(timer);
        panel.Add(buttonNode);
        root.AddComponent(new FailedConnectWindow { _timer = timer });
        return root;
    }

    public static Node BuildConnectionDropped()
    {
        var (root, panel) = Screen(UiPrefabType.ConnectionDropped);
        // Starts empty because ConnectionDroppedWindowMain.Render writes the message from the
        // window's state; it replaces both button titles too.
        var label = Text("Label", string.Empty, 40f, 160f);
        panel.Add(label);
        // With a width of 200, centres at -120 and 120 span -220 to -20 and 20 to 220, leaving a
        // gap of 40.
        var (yesNode, yes, yesText) = Button("Yes", 300f, x: -120f);
        var (noNode, no, noText) = Button("No", 300f, x: 120f);
        panel.Add(yesNode);
        panel.Add(noNode);
        var main = new ConnectionDroppedWindowMain { Label = label.GetComponent<Label>(), YesButtonText = yesText, NoButtonText = noText, YesButton = yes, NoButton = no };
        panel.AddComponent(main);
        root.AddComponent(new ConnectionDroppedWindow { Main = main });
        return root;
    }

    public static Node BuildMaintenanceRequired()
    {
        var (root, panel) = Screen(UiPrefabType.MaintenanceRequired);
        var maintenance = Text("Maintenance", "Down for maintenance", 30f, 60f);
        var time = Text("Time", string.Empty, 120f, 60f);
        // Groups the message and button under one node, so the view can switch them together; the
        // message shares its top offset of 30 with the maintenance text.
        var update = new Node("Update") { Placement.Fill() };
        update.Add(Text("Message", "A new version is out", 30f, 60f));
        var (buttonNode, button, _) = Button("Update", 300f);
        update.Add(buttonNode);
        panel.Add(maintenance);
        panel.Add(time);
        panel.Add(update);
        var view = new MaintenanceRequiredView { _maintenance = maintenance, _update = update, _maintenanceTime = time.GetComponent<Label>(), _updateButton = button };
        panel.AddComponent(view);
        root.AddComponent(new MaintenanceRequiredWindow { _maintenanceView = view });
        return root;
    }

    private static (Node Root, Node Panel) Screen(UiPrefabType kind)
    {
        var panel = new Node("Panel") { Placement.Fill(40f, 300f, 40f, 300f), new Image { Color = PanelColor, RaycastTarget = true } };
        var root = new Node(kind.ToString()) { Placement.Fill(), new Image { Color = ScreenColor, RaycastTarget = true }, panel };
        // The root is handed back inactive and no builder activates it, so components are attached
        // while the window is hidden.
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>
    /// Stretches across the panel with side margins of 20, and upper-centre alignment puts the
    /// first line at the top offset. It takes no touches.
    /// </summary>
    private static Node Text(string name, string text, float top, float height) =>
        new(name) { Placement.Fill(20f, top, 20f, 0f) with { }, new Label { Text = text, FontSize = 30, Alignment = Kiln.Layout.TextAnchor.UpperCenter, Wrap = true, Color = Color.White, RaycastTarget = false } };

    /// <summary>
    /// Anchored and pivoted at the panel's top centre, hence the negated top: 300 places the upper
    /// edge 300 below the panel's. The image receives the touches, since the title ignores them.
    /// </summary>
    private static (Node Node, ButtonDelegate Button, Label Title) Button(string text, float top, float x = 0f)
    {
        var title = new Label { Text = text, FontSize = 30, Alignment = Kiln.Layout.TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var button = new ButtonDelegate();
        var node = new Node(text + "Button")
        {
            new Placement(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(x, -top), new System.Numerics.Vector2(200f, 70f)),
            new Image { Color = ButtonColor, RaycastTarget = true },
            button,
            new Node("Title") { Placement.Fill(), title },
        };
        return (node, button, title);
    }
}
