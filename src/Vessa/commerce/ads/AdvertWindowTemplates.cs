/*
 * Builds the node trees of two popups in code, the consent window and the rewarded defence offer,
 * and registers a template for each. A builder creates the window object, hands it to WindowRoot,
 * fills a panel with nodes and stores the views the window drives later in its underscore fields.
 * A name or field left out here leaves that window without its part. The consent pages are stacked
 * over the same panel and all start hidden, so the window has to switch one on; the defence offer
 * starts with its first page visible.
 */
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.App;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.Commerce;

/// <summary>The advert family's popups.</summary>
public static class AdvertWindowTemplates
{
    /// <summary>
    /// Width of the defence panel; the consent panel has its own, larger size below.
    /// </summary>
    public const float Width = 440f;

    /// <summary>
    /// Register walks this table, so a new popup of this family needs only a builder and an entry
    /// here.
    /// </summary>
    public static readonly IReadOnlyDictionary<UiPrefabType, Func<Node>> Builders = new Dictionary<UiPrefabType, Func<Node>>
    {
        [UiPrefabType.RewardedDefence] = BuildRewardedDefence,
        [UiPrefabType.Consent] = BuildConsent,
    };

    /// <summary>Registers each under "Prefabs/Windows/" and its kind's name.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The loop variables are fresh in each pass, so each lambda keeps its own builder and the
        // two paths never share one.
        foreach (var (kind, build) in Builders) registry.Register(Wired.WindowTemplates.PathOf(kind), () => new DelegateTemplate(build));
    }

    public const float ConsentWidth = 500f;
    public const float ConsentHeight = 760f;

    /// <summary>
    /// Fills five pages. In the button tuples, an answer (Accept, Consent, Refuse) carries the
    /// default state and one of the two consent flags, while a navigation button carries a target
    /// state and leaves both flags false.
    /// </summary>
    public static Node BuildConsent()
    {
        var window = new ConsentWindow();
        var root = WindowRoot(nameof(UiPrefabType.Consent), window, takesTouches: true);
        // The dimming image is a touch target too, so presses beside the panel land on it instead
        // of what lies behind.
        root.Add(new Image { Color = new Color(0f, 0f, 0f, 0.6f), RaycastTarget = true });
        var panel = Panel("Your privacy", ConsentWidth, ConsentHeight);
        window._mainRow = Page(panel, "Main", "We use your data to run the game, measure it and show adverts.",
            ("Manage", ConsentController.State.Manage, false, false), ("Accept", default, true, false));
        window._mainEu = Page(panel, "MainEu",
            "We and our partners use data on your device for analytics and personalised adverts. You can accept, refuse or choose.",
            ("Accept", default, true, false), ("Options", ConsentController.State.ManageOptions, false, false), ("Providers", ConsentController.State.Manage, false, false),
            ("Refuse", default, false, true));
        // The page is kept in a local because the provider lists must be added to its node before
        // the window gets it.
        var manage = Page(panel, "Manage", "The providers we work with and their privacy policies:",
            ("Back", ConsentController.State.MainEu, false, false), ("Options", ConsentController.State.ManageOptions, false, false));
        // The two tops leave room for each other: a list takes 34 for its title and 170 for its
        // viewport, so the first runs from 150 to 354, the second from 360 to 564, and the buttons
        // start at 570.
        window._analyticsGroup = ProviderGroup(manage.Node, "Analytics", 150f);
        window._advertisingGroup = ProviderGroup(manage.Node, "Advertising", 360f);
        window._manage = manage;
        window._warning = Page(panel, "Warning", "Without these, adverts are not personalised and we cannot measure the game. Continue?",
            ("Consent", default, true, false), ("Back", ConsentController.State.ManageOptions, false, false), ("Refuse", default, false, true));

        // Built by hand, since Page makes only state and answer buttons and returns an empty view,
        // while this page needs toggles and a view that holds them.
        var options = new Node("ManageOptions") { Placement.Fill() };
        var optionsView = new ConsentManageOptionsView();
        options.Add(Text("Caption", "Choose what you allow:", 30f, 80f, ConsentWidth - 60f, 60f, 22, TextAnchor.MiddleCenter));
        optionsView._analytics = Toggle(options, "Analytics", "Analytics", 170f, SettingsToggleView.ToggleType.Analytics);
        optionsView._advertising = Toggle(options, "Advertising", "Personalised adverts", 250f, SettingsToggleView.ToggleType.Advertising);
        // Centred by (500 - 200) / 2 = 150, with its top at 760 - 110 = 650, level with the second
        // button row of the other pages.
        var (agree, agreeButton, _) = Button("Agree", "Agree", (ConsentWidth - 200f) / 2f, ConsentHeight - 110f, 200f, 64f);
        optionsView._agreeButton = agreeButton;
        options.Add(agree);
        options.Attach(optionsView);
        // Hidden at the start, as Page does for the others; otherwise it would lie over whichever
        // page the window shows.
        options.SetActive(false);
        panel.Add(options);
        window._manageOptions = optionsView;
        root.Add(panel);
        return root;
    }

    /// <summary>
    /// Makes one hidden page with a text and its buttons, two to a row in the order given, and
    /// returns the view attached to it so that callers can reach the node.
    /// </summary>
    private static EmptyView Page(Node panel, string name, string text, params (string Caption, ConsentController.State State, bool Consent, bool NotConsent)[] buttons)
    {
        var page = new Node(name) { Placement.Fill() };
        page.Add(Text("Text", text, 30f, 70f, ConsentWidth - 60f, 80f, 20, TextAnchor.MiddleCenter));
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, state, consent, notConsent) = buttons[i];
            // Integer division picks the row and the remainder the column. For i = 3, x is 30 + 1
            // * 440 / 2 = 250 and y is 570 + 1 * 80 = 650. Buttons are 210 wide, leaving a gap of
            // 10 between columns. A fifth button would start at 730 and run past the panel's 760.
            // The caption is also the node's name, so keep captions distinct within a page.
            var (node, button, _) = Button(caption, caption, 30f + i % 2 * (ConsentWidth - 60f) / 2f, ConsentHeight - 190f + i / 2 * 80f,
                (ConsentWidth - 80f) / 2f, 64f, notConsent ? new Color(0.45f, 0.47f, 0.52f) : (Color?)null);
            node.Attach(new ConsentButtonView { _state = state, _consent = consent, _notConsent = notConsent, _button = button });
            page.Add(node);
        }
        page.SetActive(false);
        panel.Add(page);
        return page.Attach(new EmptyView());
    }

    /// <summary>Rows in a provider list's pool: one more than its viewport shows, so that a drag always has one to recycle.</summary>
    public const int ProviderRows = 5;

    /// <summary>
    /// Adds a titled, scrolling list to the page, with its whole row pool made up front. Rows start
    /// without text; their labels and buttons are handed to the row views to be filled later.
    /// </summary>
    private static ConsentPrivacyRowGroup ProviderGroup(Node page, string title, float y)
    {
        // Rows repeat every 44. At rest those at 0, 44, 88 and 132 show within the 170 of the
        // viewport, and the fifth, at 176, waits just below. Changing a size here means checking
        // ProviderRows again.
        const float rowHeight = 40f, padding = 4f, height = 170f;
        page.Add(Text(title + "Title", title, 30f, y, ConsentWidth - 60f, 30f, 22));
        // The list's own area is the viewport and takes the drags; the pool lies in its content.
        var list = new Node(title + "Providers") { Placement.FromTopLeft(30f, y + 34f, ConsentWidth - 60f, height), new Image { Color = new Color(0f, 0f, 0f, 0.01f), RaycastTarget = true }, new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        list.Add(content);
        // The pool is named here: the page is hidden when the window sets its lists up, and a search would find no rows.
        var rows = new List<qmx.core.ui.UIView>();
        for (var i = 0; i < ProviderRows; i++)
        {
            var (node, button, caption) = Button("Row" + i, string.Empty, 0f, i * (rowHeight + padding), ConsentWidth - 60f, rowHeight, new Color(0.25f, 0.3f, 0.4f));
            caption.FontSize = 18;
            // The views go into the list in the same order as the rows lie from top to bottom.
            rows.Add(node.Attach(new ConsentPrivacyRow { _provider = caption, _linkButton = button }));
            content.Add(node);
        }
        var group = list.Attach(new ConsentPrivacyRowGroup { Padding = padding, ScrollingAutoDisable = true, Views = rows });
        // The masked node is the viewport and its child the content, so rows moved with the
        // content are clipped at the list's edge.
        group.Viewport = list.Transform;
        group.Content = content.Transform;
        page.Add(list);
        return group;
    }

    /// <summary>
    /// Makes a button with two faces. The button's own label says ON, and the "Off" child covers it
    /// with a grey plate and its own text; the "On" child is empty and only gives the view a node
    /// to switch.
    /// </summary>
    private static SettingsToggleView Toggle(Node page, string name, string caption, float y, SettingsToggleView.ToggleType type)
    {
        page.Add(Text(name + "Caption", caption, 30f, y, 280f, 56f, 22));
        var (node, button, label) = Button(name, "ON", ConsentWidth - 170f, y + 4f, 130f, 48f, new Color(0.3f, 0.7f, 0.4f));
        var on = new Node("On") { Placement.Fill() };
        // The plate is no touch target, so a press on it is left to the button it covers.
        var off = new Node("Off") { Placement.Fill(), new Image { Color = new Color(0.55f, 0.55f, 0.6f), RaycastTarget = false } };
        off.Add(Text("Text", "OFF", 0f, 0f, 130f, 48f, 22, TextAnchor.MiddleCenter));
        node.Add(on);
        node.Add(off);
        page.Add(node);
        return node.Attach(new SettingsToggleView { _toggle = button, _on = on, _off = off, State = new SettingsToggleView.ViewData(true, type, false) });
    }

    /// <summary>
    /// Builds both stages over the same panel area; the view switches between them by activating
    /// one content node.
    /// </summary>
    public static Node BuildRewardedDefence()
    {
        var window = new RewardedDefenceWindow();
        var root = WindowRoot(nameof(UiPrefabType.RewardedDefence), window, takesTouches: true);
        const float height = 320f;
        var panel = Panel("Defence", Width, height);
        var view = new RewardedDefenceView();
        // Close spans 40 to 200 and Yes 240 to 400, which leaves 40 at each side of the 440 panel
        // and between them.
        var (close, closeButton, _) = Button("Close", "Close", 40f, 220f, 160f, 64f, new Color(0.45f, 0.47f, 0.52f));
        // The wrapper lets the view give the button its event name when it renders.
        view._closeButton = close.Attach(new SimpleUiButton { _button = closeButton });
        var (yes, yesButton, _) = Button("Yes", "Watch", Width - 200f, 220f, 160f, 64f);
        view._yesButton = yes.Attach(new SimpleUiButton { _button = yesButton });
        var before = new Node("ContentBefore") { Placement.Fill() };
        before.Add(Text("Offer", "Watch an advert to send this attack with a defence?", 30f, 80f, Width - 60f, 100f, 22, TextAnchor.MiddleCenter));
        before.Add(close);
        before.Add(yes);
        var after = new Node("ContentAfter") { Placement.Fill() };
        after.Add(Text("Granted", "Thanks for watching! Your attack goes out with a defence.", 30f, 80f, Width - 60f, 100f, 22, TextAnchor.MiddleCenter));
        var (ok, okButton, _) = Button("Ok", "OK", (Width - 160f) / 2f, 220f, 160f, 64f);
        view._okButton = ok.Attach(new SimpleUiButton { _button = okButton });
        after.Add(ok);
        // Matches stage 0, so the thanks page does not show before the view has first rendered.
        after.SetActive(false);
        view._contentBefore = before;
        view._contentAfter = after;
        panel.Add(before);
        panel.Add(after);
        panel.Attach(view);
        window._view = view;
        root.Add(panel);
        return root;
    }
}
