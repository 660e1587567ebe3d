/*
 * Builds the node trees of five popups and hands the registry one template for each. Each builder
 * follows the same path: it creates the window component, wraps it in a root node, lays controls
 * on a panel at fixed offsets, and stores the controls the window needs in the window's own
 * fields. Register walks the Builders map, so an entry there is what makes a popup available to
 * the registry. The private helpers make the pieces that repeat: a captioned on/off switch, a
 * full-width link button and a white centred label.
 */
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.Navigation;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.App;

/// <summary>The popups of the shell and the menu: quit, settings, support, the thank-you note and the menu.</summary>
public static class ShellWindowTemplates
{
    /// <summary>
    /// Shared by all the popups except the menu, which is 360 wide. Offsets from the right edge are
    /// computed from it, so changing it moves right-aligned controls while the ones placed from the
    /// left stay put.
    /// </summary>
    public const float Width = 440f;

    /// <summary>
    /// Holds method references, not built nodes, so nothing is constructed until a template runs
    /// its builder. A kind without an entry here is not registered by Register.
    /// </summary>
    public static readonly IReadOnlyDictionary<UiPrefabType, Func<Node>> Builders = new Dictionary<UiPrefabType, Func<Node>>
    {
        [UiPrefabType.Quit] = BuildQuit,
        [UiPrefabType.Settings] = BuildSettings,
        [UiPrefabType.Support] = BuildSupport,
        [UiPrefabType.SupportSent] = BuildSupportSent,
        [UiPrefabType.MenuWindow] = BuildMenu,
    };

    /// <summary>Registers each under "Prefabs/Windows/" and its kind's name.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The loop variables are fresh on each pass, so each lambda keeps its own builder. The
        // registry receives a factory, and a new DelegateTemplate is made each time that factory
        // is called.
        foreach (var (kind, build) in Builders) registry.Register(Wired.WindowTemplates.PathOf(kind), () => new DelegateTemplate(build));
    }

    /// <summary>
    /// This panel has no corner close button, unlike the other four; the Stay button carries the
    /// CloseButtonView instead.
    /// </summary>
    public static Node BuildQuit()
    {
        var window = new QuitWindow();
        var root = WindowRoot(nameof(UiPrefabType.Quit), window, takesTouches: true);
        var panel = Panel("Quit the game?", Width, 260f);
        panel.Add(Text("Message", "Your progress is saved before the game closes.", 30f, 70f, Width - 60f, 70f, 22, TextAnchor.MiddleCenter));
        var (stay, stayButton, _) = Button("Stay", "Stay", 40f, 170f, 160f, 64f, new Color(0.45f, 0.47f, 0.52f));
        stay.Attach(new CloseButtonView { _button = stayButton });
        // With a width of 440 the button starts at 440 - 200 = 240 and ends at 400. Stay covers 40
        // to 200, so both side margins and the gap between the buttons are 40.
        var (quit, quitButton, _) = Button("QuitButton", "Quit", Width - 200f, 170f, 160f, 64f, CloseColor);
        quit.Attach(new QuitButtonView { _button = quitButton });
        panel.Add(stay);
        panel.Add(quit);
        root.Add(panel);
        return root;
    }

    public static Node BuildSettings()
    {
        var window = new SettingsWindow();
        var root = WindowRoot(nameof(UiPrefabType.Settings), window);
        // Rows are 70 apart and 56 high: switches at 80, 150 and 220, links from 300 to 510. The
        // last link ends at 566, and the id line starts at 620 - 46 = 574, so a further row needs
        // a larger height.
        const float height = 620f;
        var panel = Panel("Settings", Width, height);
        panel.Add(CloseButton(Width));
        window._soundsSetting = Toggle(panel, "Sound", "Sound effects", 80f);
        window._musicSetting = Toggle(panel, "Music", "Music", 150f);
        window._vibrationSettings = Toggle(panel, "Vibration", "Vibration", 220f);
        window._support = LinkButton(panel, "Support", "Support", 300f);
        window._privacyPolicy = LinkButton(panel, "Privacy", "Privacy", 370f);
        window._termsAndConditions = LinkButton(panel, "Terms", "Terms of service", 440f);
        window._likeOnFacebook = LinkButton(panel, "Like", "Our community page", 510f);
        panel.Add(Text("IdCaption", "Player id:", 30f, height - 46f, 120f, 36f, 20));
        // Built with empty text; the window reaches the label through the SimpleUiText stored in
        // _multiplayerId.
        var id = Text("MultiplayerId", string.Empty, 150f, height - 46f, Width - 180f, 36f, 20);
        window._multiplayerId = id.Attach(new SimpleUiText { _text = id.GetComponent<Label>() });
        panel.Add(id);
        root.Add(panel);
        return root;
    }

    public static Node BuildSupport()
    {
        // The window gets its two inputs and its send button through fields, so all three
        // assignments must happen before the root is returned. The fields are given only upper
        // limits, 254 for the address and 2000 for the message.
        var window = new SupportWindow();
        var root = WindowRoot(nameof(UiPrefabType.Support), window);
        const float height = 560f;
        var panel = Panel("Support", Width, height);
        panel.Add(CloseButton(Width));
        panel.Add(Text("EmailCaption", "Your e-mail address", 30f, 76f, Width - 60f, 30f, 20));
        var (email, emailField) = Field("Email", "name@example.org", 30f, 108f, Width - 60f, 54f, content: ContentType.EmailAddress, limit: 254);
        window._email = email.Attach(new SimpleUiInput { _input = emailField });
        panel.Add(email);
        panel.Add(Text("MessageCaption", "Your message (10 characters or more)", 30f, 178f, Width - 60f, 30f, 20));
        var (message, messageField) = Field("Message", "How can we help?", 30f, 210f, Width - 60f, 220f, multiLine: true, limit: 2000);
        window._message = message.Attach(new SimpleUiInput { _input = messageField });
        panel.Add(message);
        // Half of the leftover width centres the button: (440 - 200) / 2 = 120 on either side.
        var (send, sendButton, _) = Button("Send", "Send", (Width - 200f) / 2f, 458f, 200f, 64f);
        window._button = send.Attach(new SimpleUiButton { _button = sendButton });
        panel.Add(send);
        root.Add(panel);
        return root;
    }

    public static Node BuildSupportSent()
    {
        var window = new SupportSentWindow();
        var root = WindowRoot(nameof(UiPrefabType.SupportSent), window);
        var panel = Panel("Thank you!", Width, 280f);
        panel.Add(CloseButton(Width));
        panel.Add(Text("Message", "Your message was sent. Our support team will answer by e-mail.", 30f, 80f, Width - 60f, 90f, 22, TextAnchor.MiddleCenter));
        var (ok, okButton, _) = Button("Ok", "OK", (Width - 160f) / 2f, 190f, 160f, 64f);
        ok.Attach(new CloseButtonView { _button = okButton });
        panel.Add(ok);
        root.Add(panel);
        return root;
    }

    public static Node BuildMenu()
    {
        var window = new MenuWindow();
        var root = WindowRoot(nameof(UiPrefabType.MenuWindow), window);
        var panel = Panel("Menu", 360f, 360f);
        panel.Add(CloseButton(360f));
        var row = new MenuItemRow();
        var column = new Node("Items") { Placement.FromTopLeft(40f, 80f, 280f, 250f), row };
        // Items step by 84 and are 68 high, leaving gaps of 16. The third spans 168 to 236 and
        // fits the 250 high column; a fourth would end at 320 and overflow it.
        for (var i = 0; i < 3; i++)
        {
            var (item, button, caption) = Button("Item" + i, string.Empty, 0f, i * 84f, 280f, 68f);
            var bubbleText = new Label { FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
            var bubble = new Node("Bubble") { Placement.FromTopLeft(248f, -8f, 36f, 36f), new Image { Color = CloseColor, RaycastTarget = false }, new Node("Text") { Placement.Fill(), bubbleText } };
            // The badge starts hidden and the item view gets both it and its label. It is placed 8
            // above the item and ends at 248 + 36 = 284, 4 past the item's right edge.
            bubble.SetActive(false);
            item.Add(bubble);
            // Elements is filled in the same order as the column's children, so an element's index
            // matches its position from the top.
            row.Elements.Add(item.Attach(new MenuItemView { _button = button, _title = caption, _bubble = bubble, _bubbleText = bubbleText }));
            column.Add(item);
        }
        window._menuItemRow = row;
        panel.Add(column);
        root.Add(panel);
        return root;
    }

    private static SettingsToggleView Toggle(Node panel, string name, string caption, float y)
    {
        panel.Add(Text(name + "Caption", caption, 30f, y, 240f, 56f, 24));
        var on = new Node("On") { Placement.Fill(), new Image { Color = new Color(0.3f, 0.7f, 0.4f), RaycastTarget = false }, new Node("Text") { Placement.Fill(), Label("ON") } };
        var off = new Node("Off") { Placement.Fill(), new Image { Color = new Color(0.55f, 0.55f, 0.6f), RaycastTarget = false }, new Node("Text") { Placement.Fill(), Label("OFF") } };
        var button = new ButtonDelegate();
        // The node's own image is fully transparent but takes touches, while the On and Off
        // pictures and their labels do not, so a tap on either picture lands on the node that
        // holds the button. The box runs from 270 to 400, right after the caption, and y + 4
        // centres its 48 height in the 56 high row.
        var node = new Node(name)
        {
            Placement.FromTopLeft(Width - 170f, y + 4f, 130f, 48f),
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            button,
            on,
            off,
        };
        var view = node.Attach(new SettingsToggleView { _toggle = button, _on = on, _off = off });
        panel.Add(node);
        return view;
    }

    /// <summary>
    /// Leaves 30 on each side of the panel, and adds the node to the panel itself so the caller
    /// only stores the returned view.
    /// </summary>
    private static SimpleUiButton LinkButton(Node panel, string name, string caption, float y)
    {
        var (node, button, _) = Button(name, caption, 30f, y, Width - 60f, 56f);
        var view = node.Attach(new SimpleUiButton { _button = button });
        panel.Add(node);
        return view;
    }

    /// <summary>
    /// Not a raycast target, so the text does not take the tap meant for the switch underneath.
    /// </summary>
    private static Label Label(string text) =>
        new() { Text = text, FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
}
