/*
 * Builds the node trees of the debug panel and of its toggle window in code and registers both
 * with a template registry. Register ties each window path to a build method. BuildPanel creates
 * the window component, then calls one builder per page, which adds the page's node, attaches its
 * view and returns it for the window to hold. Row helpers place controls by row index and attach
 * small views that the page views keep in public fields. Page views skip fields left null when
 * they render, so a new control needs both a node in the tree and its field assigned.
 */
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.App;

/// <summary>The debug panel's window and the small toggle window that opens it, as window templates.</summary>
public static class DebugTemplates
{
    /// <summary>
    /// The panel's size, from which the controls' widths and the page buttons' positions are worked
    /// out. Changing Width moves right edges along with it: full-width rows span 20 to Width - 20,
    /// which is 20 to 480.
    /// </summary>
    public const float Width = 500f;
    public const float Height = 860f;
    /// <summary>
    /// The distance from one row's top to the next. Controls are made 8 shorter, 44 high, which
    /// leaves a gap of 8 between rows.
    /// </summary>
    private const float RowHeight = 52f;
    /// <summary>
    /// Given to each page's placement and left out of Y, because rows are positioned relative to
    /// their page and not to the panel.
    /// </summary>
    private const float Top = 70f;

    /// <summary>
    /// Hands over factories and build methods, not finished nodes, so each factory call makes a new
    /// template. A null registry throws before anything is registered.
    /// </summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.Debug), () => new DelegateTemplate(BuildPanel));
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.ShowHideButton), () => new DelegateTemplate(BuildToggle));
    }

    /// <summary>The toggle's window: its button and the pointer read-out, shown from the start (it closes itself outside development builds).</summary>
    public static Node BuildToggle()
    {
        var window = new ShowHideDebugWindow();
        var root = new Node(nameof(UiPrefabType.ShowHideButton)) { Placement.FromTopLeft(400f, 130f, 140f, 110f), window };
        var (button, delegateButton, _) = Button("Toggle", "Debug", 60f, 0f, 80f, 50f, new Color(0.5f, 0.2f, 0.6f), 20);
        // The view goes on the button's own node and is kept by the window, which needs it to
        // reach the button.
        window._button = button.Attach(new SimpleUiButton { _button = delegateButton });
        root.Add(button);
        // Starts 4 below the 50 high button and ends at 54 + 56 = 110, the height given to the
        // root. The text is empty until the stats view gets a state.
        var stats = Text("Pointer", string.Empty, 0f, 54f, 140f, 56f, 12, TextAnchor.UpperRight, Color.White);
        window._stats = stats.Attach(new DebugStatsView { _text = stats.GetComponent<Label>() });
        root.Add(stats);
        return root;
    }

    public static Node BuildPanel()
    {
        var window = new DebugWindow();
        var root = WindowRoot(nameof(UiPrefabType.Debug), window, takesTouches: true);
        var panel = Panel("Debug", Width, Height);
        panel.Add(CloseButton(Width));
        var (prev, prevButton, _) = Button("PrevPage", "<", 20f, Height - 70f, 90f, 56f);
        window._prevPage = prev.Attach(new SimpleUiButton { _button = prevButton });
        // Mirrors the previous button: 500 - 110 = 390, plus a width of 90, ends at 480 and leaves
        // the same margin of 20.
        var (next, nextButton, _) = Button("NextPage", ">", Width - 110f, Height - 70f, 90f, 56f);
        window._nextPage = next.Attach(new SimpleUiButton { _button = nextButton });
        panel.Add(prev);
        panel.Add(next);
        // Each builder adds its page to this panel and returns the view. All four pages are built
        // at once in the same area, and each view later shows or hides its own node by its
        // Disabled flag.
        window._currency = BuildCurrencyPage(panel);
        window._activate = BuildActivatePage(panel);
        window._misc = BuildMiscPage(panel);
        window._notifications = BuildNotificationsPage(panel);
        root.Add(panel);
        return root;
    }

    /// <summary>
    /// Gives every page the same placement, so pages overlap and at most one should be enabled at a
    /// time.
    /// </summary>
    private static Node Page(Node panel, string name)
    {
        var page = new Node(name) { Placement.Fill(0f, Top, 0f, 80f) };
        panel.Add(page);
        return page;
    }

    private static DebugCurrencyView BuildCurrencyPage(Node panel)
    {
        var page = Page(panel, "Currencies");
        var view = page.Attach(new DebugCurrencyView());
        // The running index sets the vertical order, so inserting a call moves the later rows down
        // by 52 without other edits.
        var row = 0;
        view._coins = Input(page, "Coins", row++);
        view._bullets = Input(page, "Bullets", row++);
        view._experience = Input(page, "Experience", row++);
        view._experienceHelp = Help(page, "ExperienceHelp", row++);
        view._stars = Input(page, "Stars", row++);
        view._missionId = Input(page, "Mission id", row++);
        view._missionProgress = Input(page, "Mission progress", row++);
        view._missionHelp = Help(page, "MissionHelp", row++);
        view._arenaLevel = Input(page, "Arena level", row++);
        // Takes row 9, so it sits at 9 * 52 = 468 within the page. The button delegate itself is
        // stored, with no view around it, because the currency view subscribes to it directly.
        var (reset, resetButton, _) = Button("ResetUnlimited", "Reset unlimited attacks", 20f, Y(row), Width - 40f, RowHeight - 8f, size: 20);
        view._resetUnlimited = resetButton;
        page.Add(reset);
        return view;
    }

    private static DebugActivateView BuildActivatePage(Node panel)
    {
        var page = Page(panel, "Actions");
        var view = page.Attach(new DebugActivateView());
        var row = 0;
        view._clear = PlainButton(page, "Wipe player data", row++);
        view._confirmClear = PlainButton(page, "Confirm wipe", row++);
        view._resetTutorial = PlainButton(page, "Reset tutorial", row++);
        view._resetUpgrades = PlainButton(page, "Reset upgrades", row++);
        view._numAttacks = InputButton(page, "Attacks", row++);
        view._units = InputButton(page, "Aim speed", row++);
        view._nextSpin = InputButton(page, "Aim tightness", row++);
        view._totalSpins = InputButton(page, "Total spins", row++);
        view._forceRevenge = InputButton(page, "Revenge for", row++);
        return view;
    }

    private static DebugMiscView BuildMiscPage(Node panel)
    {
        var page = Page(panel, "Misc");
        var view = page.Attach(new DebugMiscView());
        var row = 0;
        view._toggleResources = PlainButton(page, "Downloads", row++);
        view._refreshOpp = PlainButton(page, "Refresh opponent", row++);
        view._invite = PlainButton(page, "Invite friends", row++);
        view._showMediation = PlainButton(page, "Advert mediation", row++);
        view._showInterstitial = PlainButton(page, "Interstitial advert", row++);
        view._buyCoinPack = PlainButton(page, "Buy coin pack", row++);
        view._brakeRequests = PlainButton(page, "Brake requests", row++);
        view._copyMpId = PlainButton(page, "Copy player id", row++);
        view._socialFailGraph = InputButton(page, "Fail Graph calls", row++);
        view._socialFriendsDelay = InputButton(page, "Friends delay s", row++);
        view._socialLogInError = PlainButton(page, "Refuse log-ins", row++);
        view._receiveLink = InputButton(page, "Open with link", row++);
        // The thirteenth row, at 12 * 52 = 624, and the last. Its node is switched on and off by
        // the misc view while the rows above stay put.
        view._downloads = Help(page, "Downloads", row++);
        return view;
    }

    private static DebugNotificationsView BuildNotificationsPage(Node panel)
    {
        var page = Page(panel, "Notifications");
        var view = page.Attach(new DebugNotificationsView());
        view._push = InputButton(page, "Push event type", 0);
        // Spans the height of twelve rows from row 1 down, 52 to 676, because the whole schedule
        // is one multi-line label.
        var list = Text("Schedule", string.Empty, 20f, Y(1), Width - 40f, 12 * RowHeight, 18, TextAnchor.UpperLeft);
        page.Add(list);
        view._list = list.Attach(new DebugStatsView { _text = list.GetComponent<Label>() });
        return view;
    }

    private static float Y(int row) => row * RowHeight;

    /// <summary>
    /// Adds two nodes, a caption ending at 20 + 190 = 210 and a field from 220 to 480. The view
    /// sits on the field's node, so the returned view's node does not include the caption.
    /// </summary>
    private static DebugInputView Input(Node page, string caption, int row)
    {
        page.Add(Text(caption + "Caption", caption, 20f, Y(row), 190f, RowHeight - 8f, 20));
        var (node, field) = Field(caption, "number", 220f, Y(row), Width - 240f, RowHeight - 8f);
        page.Add(node);
        return node.Attach(new DebugInputView { _input = field });
    }

    /// <summary>
    /// Puts a field from 20 to 340 and a button from 350 to 480 on one row. The view is attached to
    /// the field's node but holds the button too, since pressing it reads the field.
    /// </summary>
    private static DebugInputButtonView InputButton(Node page, string caption, int row)
    {
        var (node, field) = Field(caption, caption, 20f, Y(row), Width - 180f, RowHeight - 8f);
        page.Add(node);
        var (set, button, _) = Button(caption + "Set", "Set", Width - 150f, Y(row), 130f, RowHeight - 8f, size: 20);
        page.Add(set);
        return node.Attach(new DebugInputButtonView { _input = field, _button = button });
    }

    private static SimpleUiButton PlainButton(Node page, string caption, int row)
    {
        var (node, button, _) = Button(caption, caption, 20f, Y(row), Width - 40f, RowHeight - 8f, size: 20);
        page.Add(node);
        return node.Attach(new SimpleUiButton { _button = button });
    }

    /// <summary>
    /// Creates an empty label in a normal row slot; the page view fills it by setting the returned
    /// view's state.
    /// </summary>
    private static DebugStatsView Help(Node page, string name, int row)
    {
        var text = Text(name, string.Empty, 20f, Y(row), Width - 40f, RowHeight - 8f, 12, TextAnchor.UpperLeft);
        page.Add(text);
        return text.Attach(new DebugStatsView { _text = text.GetComponent<Label>() });
    }
}
