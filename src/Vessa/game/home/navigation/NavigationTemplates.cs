/*
 * Builds the node trees of the pager, the footer and the tutorial overlay in code. Register hands
 * the registry a factory for each, and every build call makes a fresh tree, with only colours and
 * sizes shared between calls. A build method creates the components first, then gives the same
 * instances both to the tree and to the fields of the view or window that drives them, so the two
 * must be changed together. Pages, page colours, footer buttons and badges all follow the index
 * order of PagerSections.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>
/// The main screen's navigation windows: the section pager with its five pages, the footer with its
/// five buttons, strip and badges, and the tutorial overlay. Each is registered under its kind's
/// window path, so the main view builds it in its slot.
/// </summary>
public static class NavigationTemplates
{
    /// <summary>The bars' heights, as the main view lays them out.</summary>
    public const float HeaderHeight = 110f;
    /// <summary>
    /// Used both as the footer's own height and as the pager's bottom inset, so the pages end where
    /// the bar begins.
    /// </summary>
    public const float FooterHeight = 120f;
    /// <summary>
    /// Lies inside the footer's height, at its top, so it adds nothing to the 120 units.
    /// </summary>
    public const float StripHeight = 8f;

    public const string ScrollName = "Scroll";
    public const string ContentName = "Content";
    /// <summary>
    /// Followed by the window kind, as in SectionShop, whereas ButtonPrefix is followed by the
    /// pager index, as in Button0.
    /// </summary>
    public const string SectionPrefix = "Section";
    public const string TitleName = "Title";
    public const string StripName = "Strip";
    public const string HighlightName = "Highlight";
    public const string ButtonPrefix = "Button";

    /// <summary>
    /// Indexed by pager index: Shop, Armory, Home, Chat, Leaderboard. It needs at least
    /// PagerSections.Count entries, or BuildSections throws on the missing index, even for Home and
    /// Armory, whose own templates take no colour.
    /// </summary>
    public static readonly Color[] PageColors =
    [
        new(0.45f, 0.3f, 0.18f), new(0.3f, 0.3f, 0.42f), new(0.2f, 0.38f, 0.28f), new(0.22f, 0.33f, 0.48f), new(0.4f, 0.24f, 0.36f),
    ];

    public static readonly Color BarColor = new(0.1f, 0.13f, 0.2f);
    public static readonly Color HighlightColor = new(0.95f, 0.75f, 0.2f);
    public static readonly Color ButtonColor = new(0.2f, 0.24f, 0.34f);
    public static readonly Color SelectedColor = new(0.32f, 0.4f, 0.58f);
    public static readonly Color PopupColor = new(0.08f, 0.1f, 0.16f, 0.94f);
    public static readonly Color PointerColor = new(1f, 0.85f, 0.25f);

    /// <summary>Registers the pager, footer and tutorial templates under their kinds' window paths.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Passes a factory, not a finished tree, so each template made from it can build nodes of
        // its own.
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.Sections), static () => new DelegateTemplate(BuildSections));
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.Footer), static () => new DelegateTemplate(BuildFooter));
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.Tutorial), static () => new DelegateTemplate(BuildTutorial));
    }

    /// <summary>
    /// Takes no arguments so that Register can pass it as a method group; each page then comes from
    /// its kind's own template.
    /// </summary>
    public static Node BuildSections() => BuildSections(null);

    /// <param name="page">Builds the page of a kind instead of its own template (null keeps that one); for hosts without a kind's services.</param>
    public static Node BuildSections(Func<UiPrefabType, Color, Node?>? page)
    {
        // Anchored to the left edge at full height with its pivot on the left, so a horizontal
        // position of 0 puts the content's left edge on the viewport's. SectionAnimation moves the
        // pager by changing this position.
        var content = new Node(ContentName) { new Placement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero) };
        var views = new List<SectionView>();
        for (var i = 0; i < PagerSections.Count; i++)
        {
            var kind = PagerSections.At(i);
            // The view gets its activity bit number, not its pager index, because it is handed a
            // mask of those bits. The two differ for the last pages: Chat is index 3 but bit 4,
            // Leaderboard index 4 but bit 3.
            var view = new SectionView { _position = PagerSections.BitAt(i) };
            views.Add(view);
            // Falls back to the kind's own template when there is no page builder and also when
            // the builder returns null, so a host can replace just some of the pages.
            content.Add(new Node(SectionPrefix + kind) { Placement.Fill(), new LayoutElement(), view, page?.Invoke(kind, PageColors[i]) ?? BuildPage(kind, PageColors[i]) });
        }
        var scroll = new SectionScrollView { Content = content.Transform };
        // Shares the list filled above; the activation view pushes one and the same mask to each
        // view in it.
        var activation = new SectionActivationView { _sectionViews = views };
        return new Node(nameof(UiPrefabType.Sections))
        {
            Placement.Fill(0f, HeaderHeight, 0f, FooterHeight),
            new SectionWindow { ScrollView = scroll, ActivationView = activation },
            activation,
            new Node(ScrollName)
            {
                Placement.Fill(),
                // Catches drags where a page shows nothing that takes them.
                new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
                new RectMask(),
                scroll,
                new SectionAnimation(),
                content,
            },
        };
    }

    /// <summary>A section page: the built screen's own template.</summary>
    private static Node BuildPage(UiPrefabType kind, Color color) => kind switch
    {
        UiPrefabType.Home => HomeTemplate.Build(),
        UiPrefabType.Armory => Vessa.Attack.ArmoryTemplates.BuildWindow(),
        UiPrefabType.Shop => Vessa.Commerce.ShopTemplates.BuildPage(kind.ToString(), color),
        UiPrefabType.Leaderboard => Vessa.Social.LeaderboardTemplates.BuildPage(SectionTitles.Of(kind), color),
        _ => Vessa.Social.Chat.ChatTemplates.BuildPage(SectionTitles.Of(kind), color),
    };

    public static Node BuildFooter()
    {
        // Pinned to the strip's left edge with a centred pivot, so its horizontal position is the
        // distance from that edge to the middle of the 108-wide marker.
        var highlight = new Node(HighlightName)
        {
            new Placement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(108f, 0f)),
            new Image { Color = HighlightColor, RaycastTarget = false },
        };
        // Scrolls the highlight as its content. It is built disabled, without inertia and with
        // unrestricted movement, so the marker neither glides on nor gets pulled back to the
        // strip's bounds.
        var strip = new ScrollRect { Content = highlight.Transform, Horizontal = true, Vertical = false, MovementType = MovementType.Unrestricted, Inertia = false, Enabled = false };
        var background = new FooterBackgroundView { _scrollRect = strip };
        // Sizes come from each button's LayoutElement and nothing is stretched: five buttons of
        // 100 make a centred row 500 wide, standing on the bar's bottom edge. At 90 high they
        // leave 30 of the bar's 120 units free above them.
        var buttons = new Node("Buttons")
        {
            Placement.Fill(0f, 0f, 0f, 0f),
            new HorizontalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = false, ChildForceExpandHeight = false, ChildAlignment = TextAnchor.LowerCenter },
        };
        var row = new FooterRow();
        for (var i = 0; i < PagerSections.Count; i++)
        {
            var view = BuildButton(i, out var node);
            // View and node are added in the same pass, so the position in Elements, the child
            // order and the pager index agree.
            row.Elements.Add(view);
            buttons.Add(node);
        }
        buttons.AddComponent(row);
        // The literals 3 and 1 are the pager indexes of Chat and Armory and must follow any
        // reordering of PagerSections.
        var chatBadge = BuildBadge("ChatBadge", 3, out var chat);
        var armoryBadge = BuildBadge("ArmoryBadge", 1, out var armory);
        var root = new Node(nameof(UiPrefabType.Footer))
        {
            new Placement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, FooterHeight)),
            new Image { Color = BarColor, RaycastTarget = true },
            new FooterAllView(),
        };
        // Made after the root because it needs the root's transform and the FooterAllView already
        // attached there; it is then added to that same root.
        var window = new FooterWindow
        {
            Buttons = row, _backgroundView = background, _allView = root.GetComponent<FooterAllView>(), _footerRect = root.Transform,
            _scrollingImageRect = highlight.Transform, _chatNotification = chat, _armoryNotification = armory,
        };
        root.AddComponent(window);
        root.Add(buttons);
        // Along the bar's top edge, over the buttons.
        root.Add(new Node(StripName) { new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, StripHeight)), strip, background, highlight });
        // The badges go in last so that they are drawn over the buttons and the strip.
        root.Add(chatBadge);
        root.Add(armoryBadge);
        return root;
    }

    private static FooterView BuildButton(int index, out Node node)
    {
        // The text is looked up once, while the button is being built.
        var label = new Label { Text = NavigationTexts.Localize(NavigationTexts.FooterLabelKey(PagerSections.At(index))), FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        // Starts disabled, so a new button looks unselected until the view's image is enabled.
        var selectedImage = new Image { Color = SelectedColor, RaycastTarget = false, Enabled = false };
        // Keeps its 100 by 90 size at the button's bottom centre whatever width the layout gives
        // the button. The glyph's bottom inset of 30 clears the label, which starts at 2 and is 28
        // high.
        var icon = new Node("Icon")
        {
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(100f, 90f)),
            selectedImage,
            new Node("Glyph") { Placement.Fill(24f, 14f, 24f, 30f), new Image { Color = new Color(0.75f, 0.8f, 0.9f), RaycastTarget = false } },
            new Node("Label") { new Placement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(0f, 28f)), label },
        };
        var button = new Button();
        // Also handed to the view, so a width changed there reaches the row's layout.
        var layout = new LayoutElement { PreferredWidth = 100f, PreferredHeight = 90f };
        var view = new FooterView { _button = button, _text = label, _layout = layout, _selectedImage = selectedImage, _iconPanel = icon.Transform };
        // The background is the button's one raycast target; the icon, glyph and label let taps
        // through to it.
        node = new Node(ButtonPrefix + index)
        {
            layout,
            new Image { Color = ButtonColor, RaycastTarget = true },
            button,
            view,
            icon,
        };
        return view;
    }

    private static Node BuildBadge(string name, int index, out BuildNotificationView view)
    {
        var text = new Label { Text = string.Empty, FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        view = new BuildNotificationView { _text = text };
        // Anchored at a share of the bar's width, 0.8 of the way through the section's fifth: Chat
        // gives (3 + 0.8) / 5 = 0.76 and Armory 0.36. The centre lies 18 below the bar's top, so
        // the 34-high badge stays just inside it.
        var node = new Node(name)
        {
            new Placement(new Vector2((index + 0.8f) / PagerSections.Count, 1f), new Vector2((index + 0.8f) / PagerSections.Count, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -18f), new Vector2(34f, 34f)),
            new Image { Color = new Color(0.85f, 0.15f, 0.15f), RaycastTarget = false },
            view,
            new Node("Text") { Placement.Fill(), text },
        };
        // Hidden from the start, since its text is still empty; the footer window holds the view.
        node.SetActive(false);
        return node;
    }

    public static Node BuildTutorial()
    {
        var title = new Label { Text = string.Empty, FontSize = 30, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var subtitle = new Label { Text = string.Empty, FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.85f, 0.88f, 0.95f), RaycastTarget = false };
        var button = new Button();
        var buttonNode = new Node("Button")
        {
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(160f, 50f)),
            new Image { Color = new Color(0.25f, 0.55f, 0.3f), RaycastTarget = true },
            button,
            new Node("Label") { Placement.Fill(), new Label { Text = NavigationTexts.Localize(NavigationTexts.TutorialOkKey), FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
        };
        // The insets clear the neighbours: the title ends 14 + 44 = 58 below the top and the
        // button 14 + 50 = 64 above the bottom, against insets of 60 and 70. That leaves 90 of the
        // popup's 220 units for the text.
        var subtitleNode = new Node("Subtitle") { Placement.Fill(18f, 60f, 18f, 70f), subtitle };
        var popupView = new TutorialPopupView { _title = title, _subtitle = subtitle, _button = button };
        // Its background takes raycasts, so touches on the popup do not reach the page below. The
        // overlay's root has no image of its own.
        var popup = new Node("Popup")
        {
            Placement.FromTopLeft(40f, 300f, 460f, 220f),
            new Image { Color = PopupColor, RaycastTarget = true },
            popupView,
            new Node(TitleName) { new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(-30f, 44f)), title },
            subtitleNode,
            buttonNode,
        };
        popup.SetActive(false);
        // Two pointers of the same build differ only in their parent: this one sits directly under
        // the root, the other under the SafeArea node. The window receives both views.
        var pointer = BuildPointer("Pointer", out var pointerView);
        var safePointer = BuildPointer("PointerSafe", out var safeView);
        var root = new Node(nameof(UiPrefabType.Tutorial))
        {
            Placement.Fill(),
            new TutorialWindow { Popup = popupView, Pointer = pointerView, PointerSafe = safeView },
            popup,
            pointer,
            new Node("SafeArea") { Placement.Fill(), safePointer },
        };
        return root;
    }

    private static Node BuildPointer(string name, out TutorialPointerView view)
    {
        // Hidden twice over: the image is disabled here and the node deactivated below, so both
        // must be switched on before the pointer shows. It takes no raycasts, so a tap on it
        // reaches what it points at.
        var image = new Image { Color = PointerColor, RaycastTarget = false, Enabled = false };
        view = new TutorialPointerView { _pointer = image };
        // The zero pivot puts the lower left corner on the anchored position, so the 60 by 60
        // image extends up and to the right of that point.
        var node = new Node(name)
        {
            new Placement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(60f, 60f)),
            view,
            new Node("Hand") { Placement.Fill(), image },
        };
        node.SetActive(false);
        return node;
    }
}
