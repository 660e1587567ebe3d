using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.Navigation;
using Vessa.UI;
using Wired;

namespace Vessa.App;

/// <summary>One window of the main view: its kind, where a stand-in sits, and whether the view shows it from the start.</summary>
/// <param name="Build">The window's own builder when it has one outside the window templates; else null.</param>
public sealed record MainViewSlot(UiPrefabType Kind, string Title, Placement Placement, bool Shown, Func<Node>? Build = null);

/// <summary>
/// The main view ("Prefabs/MainView"): the start-up windows in drawing order inside one safe area —
/// pager with its sections, header, footer, the popup root, log-in, tutorial, full-screen animations,
/// the debug toggle, the chat banner, and the alerts last so they draw over every window. A kind whose window
/// template is registered ("Prefabs/Windows/" and the kind's name) is built from that template;
/// until one is, a titled stand-in of the same name holds its place. Registering the template is
/// all a screen needs to take its place here; the window keeps the activity its template gives it,
/// so one stored inactive stays hidden until its controller opens it.
/// </summary>
public sealed class MainViewTemplate : Template
{
    public const string ResourcePath = "Prefabs/MainView";
    public const string RootName = "MainView";
    public const string SafeAreaName = "SafeArea";
    public const string PopupsName = StandInMainView.PopupsName;
    public const string TitleName = "Title";
    public const float HeaderHeight = 110f;
    public const float FooterHeight = 120f;

    public static readonly Color StandInColor = new(0.17f, 0.21f, 0.3f, 1f);
    public static readonly Color PageColor = new(0.2f, 0.36f, 0.3f, 1f);
    public static readonly Color BarColor = new(0.1f, 0.13f, 0.2f, 1f);

    /// <summary>The popup root's place among the slots: popups draw over the bars and under the log-in and later windows.</summary>
    public const int PopupsAfterSlot = 2;

    public static IReadOnlyList<MainViewSlot> Slots { get; } =
    [
        new(UiPrefabType.Sections, "Sections", Placement.Fill(0f, HeaderHeight, 0f, FooterHeight), true, BuildSections),
        new(UiPrefabType.Header, "Header", new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, HeaderHeight)), true),
        new(UiPrefabType.Footer, "Footer", new Placement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, FooterHeight)), true),
        new(UiPrefabType.LogIn, "Log in", Placement.Fill(), false),
        new(UiPrefabType.Tutorial, "Tutorial", Placement.Fill(), false),
        new(UiPrefabType.AllScreenAnimations, "Full-screen animations", Placement.Fill(), false),
        new(UiPrefabType.ShowHideButton, "Debug", Placement.FromTopLeft(450f, 130f, 80f, 50f), false),
        new(UiPrefabType.Notifications, "Notifications", Placement.Fill(), true, Vessa.Commerce.Notifications.NotificationWindowTemplate.Build),
        new(UiPrefabType.Alerts, "Alerts", Placement.Fill(), true, AlertTemplates.Build),
    ];

    private readonly TemplateRegistry? _windows;

    /// <param name="windows">Where the window templates are registered; without one every slot is its builder or stand-in.</param>
    public MainViewTemplate(TemplateRegistry? windows = null) => _windows = windows;

    /// <summary>Registers the main view under its path, building windows from the same registry.</summary>
    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(ResourcePath, () => new MainViewTemplate(registry));
    }

    public override Node Build()
    {
        var popups = new Node(PopupsName) { Placement.Fill(), new PopupsRoot(), PopupBackgroundTemplate.Build() };
        var safeArea = new Node(SafeAreaName) { Placement.Fill() };
        var sections = new List<LayoutElement>();
        for (var i = 0; i < Slots.Count; i++)
        {
            var window = BuildSlot(Slots[i]);
            sections.AddRange(window.GetComponentsInChildren<LayoutElement>(includeInactive: true).Where(e => e.Node.Name.StartsWith(SectionPrefix, StringComparison.Ordinal)));
            safeArea.Add(window);
            if (i == PopupsAfterSlot) safeArea.Add(popups);
        }
        var root = new Node(RootName)
        {
            Placement.Fill(),
            new MainViewHelper { Sections = [.. sections], Transforms = [safeArea.Transform], PopupTransform = popups.Transform },
            safeArea,
        };
        return root;
    }

    /// <summary>The slot's registered window, else its own builder, else its stand-in; named after its kind.</summary>
    private Node BuildSlot(MainViewSlot slot)
    {
        Node window;
        if (_windows != null && _windows.TryGet(WindowTemplates.PathOf(slot.Kind), out var template)) window = template.Build();
        else if (slot.Build != null) window = slot.Build();
        else window = StandIn(slot);
        window.Name = slot.Kind.ToString();
        return window;
    }

    /// <summary>A titled panel where a window will be.</summary>
    public static Node StandIn(MainViewSlot slot)
    {
        var node = new Node(slot.Kind.ToString())
        {
            slot.Placement,
            new Image { Color = slot.Kind is UiPrefabType.Header or UiPrefabType.Footer ? BarColor : StandInColor, RaycastTarget = slot.Placement == Placement.Fill() },
            Title(slot.Title, 30f),
        };
        node.SetActive(slot.Shown);
        return node;
    }

    /// <summary>The prefix of the section pages' node names; the page of a section is the prefix and the kind.</summary>
    public const string SectionPrefix = "Section";

    /// <summary>The pager stand-in: one page per section, each taking the section width; Home is the page shown.</summary>
    private static Node BuildSections()
    {
        var pager = new Node("Pager") { Placement.Fill() };
        for (var i = 0; i < PagerSections.Count; i++)
        {
            var kind = PagerSections.At(i);
            var page = new Node(SectionPrefix + kind)
            {
                Placement.Fill(),
                new LayoutElement(),
                new Image { Color = PageColor, RaycastTarget = false },
                Title(kind.ToString(), 44f),
            };
            page.SetActive(i == PagerSections.HomeIndex);
            pager.Add(page);
        }
        return new Node(nameof(UiPrefabType.Sections)) { Placement.Fill(0f, HeaderHeight, 0f, FooterHeight), pager };
    }

    private static Node Title(string text, float size) => new(TitleName)
    {
        Placement.FromTopLeft(0f, 0f, 0f, 0f) with { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0f, -10f), SizeDelta = new Vector2(-20f, 60f) },
        new Label { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
    };
}
