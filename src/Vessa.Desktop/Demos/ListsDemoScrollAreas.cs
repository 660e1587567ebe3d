using System.Globalization;
using System.Numerics;
using Kiln.Controls;
using Kiln.EventSystems;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The second page of the lists demo ("More" in the top right corner, "Back" returns): a vertical
/// column inside a three-page horizontal pager, where a sideways swipe on the column turns the page,
/// and an armory-style column of sections whose tabs light up for the section at the top and scroll
/// to theirs when pressed.
/// </summary>
public static class ListsDemoScrollAreas
{
    public const float SwitchLeft = 430, SwitchTop = 10, SwitchWidth = 100, SwitchHeight = 40;
    public const float PagerLeft = 20, PagerTop = 90, PagerWidth = 500, PagerHeight = 360;
    public const int PageCount = 3, ColumnRows = 30;
    public const float ColumnRowHeight = 50;
    public const float SectionsLeft = 20, SectionsTop = 520, SectionsWidth = 330, SectionsHeight = 420;
    public const float TabsLeft = 370, TabWidth = 150, TabHeight = 52, TabStep = 60;
    public const float AutoScrollSpeed = 0.05f;
    public static readonly float[] SectionHeights = [300, 200, 400, 250, 350];

    public static readonly Color[] PageColors = [new(0.2f, 0.3f, 0.45f), new(0.55f, 0.35f, 0.2f), new(0.35f, 0.5f, 0.3f)];
    public static readonly Color[] SectionColors =
    [
        new(0.6f, 0.25f, 0.25f), new(0.25f, 0.5f, 0.3f), new(0.25f, 0.35f, 0.65f), new(0.6f, 0.5f, 0.2f), new(0.45f, 0.25f, 0.55f),
    ];
    private static readonly Color TabIdle = new(0.2f, 0.23f, 0.32f);
    private static readonly Color TabLit = new(0.2f, 0.6f, 0.4f);
    private static readonly Color Background = new(24 / 255f, 30 / 255f, 52 / 255f);

    /// <summary>Adds the page (hidden) and the switch that shows it over the first page's lists.</summary>
    public static Node Add(Node canvas)
    {
        var page = new Node("ScrollAreas") { Placement.Fill(), new Image { Color = Background } };
        var window = new DemoWindow();
        page.Add(window);
        page.Add(Caption("Title", "Nested scroll areas", 20, 14, 400, 36, 26));
        AddPager(page);
        AddSections(page, window);
        page.Add(SwitchButton("Back", () => page.SetActive(false)));
        canvas.Add(SwitchButton("More", () => page.SetActive(true)));
        canvas.Add(page);
        // The page is built active so its parts start now; it opens on the first page of the demo.
        page.SetActive(false);
        return page;
    }

    private static void AddPager(Node page)
    {
        page.Add(Caption("PagerTitle", "Swipe the column sideways: the pager turns", PagerLeft, 58, PagerWidth, 28, 18));
        var viewport = new Node("Pager")
        {
            Placement.FromTopLeft(PagerLeft, PagerTop, PagerWidth, PagerHeight),
            new Image { Color = new Color(0f, 0f, 0f, 0.25f) },
            new RectMask(),
        };
        var content = new Node("Content") { new Placement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PagerWidth * PageCount, 0f)) };
        viewport.Add(content);
        for (var i = 0; i < PageCount; i++)
        {
            var node = new Node("Page" + i)
            {
                new Placement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(i * PagerWidth, 0f), new Vector2(PagerWidth, 0f)),
                new Image { Color = PageColors[i] },
                new Node("Label") { Placement.FromTopLeft(20, 10, 200, 30), Text("Page " + (i + 1).ToString(CultureInfo.InvariantCulture), 22, TextAnchor.MiddleLeft) },
            };
            if (i == 0) node.Add(Column());
            content.Add(node);
        }
        var indicator = new Label { FontSize = 18, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        page.Add(new Node("PageIndicator") { Placement.FromTopLeft(PagerLeft, PagerTop + PagerHeight + 4, PagerWidth, 26), indicator });
        viewport.Add(new DemoPager { Content = content.Transform, Viewport = viewport.Transform, Horizontal = true, Vertical = false, Inertia = false, MovementType = MovementType.Clamped, Indicator = indicator });
        page.Add(viewport);
    }

    /// <summary>A vertical-only scroll area on the pager's first page; sideways gestures go to the pager.</summary>
    private static Node Column()
    {
        var viewport = new Node("Column")
        {
            Placement.FromTopLeft(60, 50, 380, PagerHeight - 70),
            new Image { Color = new Color(0f, 0f, 0f, 0.3f) },
            new RectMask(),
        };
        var content = new Node("Content") { new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, ColumnRows * ColumnRowHeight)) };
        for (var i = 0; i < ColumnRows; i++)
        {
            var color = i % 2 == 0 ? new Color(60 / 255f, 80 / 255f, 130 / 255f) : new Color(90 / 255f, 60 / 255f, 120 / 255f);
            content.Add(new Node("Item" + i)
            {
                new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -i * ColumnRowHeight), new Vector2(-8f, ColumnRowHeight - 4)),
                new Image { Color = color, RaycastTarget = false },
                new Node("Label") { Placement.Fill(12, 0, 4, 0), Text("Item " + (i + 1).ToString(CultureInfo.InvariantCulture), 20, TextAnchor.MiddleLeft) },
            });
        }
        viewport.Add(content);
        viewport.Add(new ScrollRectEx { Content = content.Transform, Viewport = viewport.Transform, Horizontal = false, Vertical = true, MovementType = MovementType.Clamped });
        return viewport;
    }

    /// <summary>The armory's layout: one long column of sections, a tab for each, the tab of the section at the top lit.</summary>
    private static void AddSections(Node page, DemoWindow window)
    {
        page.Add(Caption("SectionsTitle", "Sections: the top one lights its tab", SectionsLeft, SectionsTop - 32, 500, 28, 18));
        var viewport = new Node("Sections")
        {
            Placement.FromTopLeft(SectionsLeft, SectionsTop, SectionsWidth, SectionsHeight),
            new Image { Color = new Color(0f, 0f, 0f, 0.3f) },
            new RectMask(),
        };
        var total = SectionHeights.Sum();
        var content = new Node("Content") { new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, total)) };
        var sections = new List<RectTransform>();
        var top = 0f;
        for (var i = 0; i < SectionHeights.Length; i++)
        {
            var height = SectionHeights[i];
            // Pivoted at their middle and hung from the content's top: the scroll-to formula then lands a section's top at the viewport's.
            var node = new Node("Section" + i)
            {
                new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -(top + height / 2)), new Vector2(SectionsWidth - 10, height - 6)),
                new Image { Color = SectionColors[i], RaycastTarget = false },
                new Node("Label") { Placement.FromTopLeft(12, 8, 250, 30), Text(SectionName(i), 22, TextAnchor.MiddleLeft) },
            };
            content.Add(node);
            sections.Add(node.Transform);
            top += height;
        }
        viewport.Add(content);
        var scroll = new ScrollRectEx { Content = content.Transform, Viewport = viewport.Transform, Horizontal = false, Vertical = true };
        viewport.Add(scroll);
        var auto = new AutoScrollRect();
        auto.Configure(scroll, content.Transform, sections, AutoScrollSpeed);
        viewport.Add(auto);
        page.Add(viewport);

        var tabs = new Image[SectionHeights.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            var index = i;
            tabs[i] = new Image { Color = i == 0 ? TabLit : TabIdle };
            var button = new Button { TargetGraphic = tabs[i] };
            button.OnClick.AddListener(() => auto.ScrollToItem(index));
            page.Add(new Node("Tab" + i)
            {
                Placement.FromTopLeft(TabsLeft, SectionsTop + i * TabStep, TabWidth, TabHeight),
                tabs[i],
                button,
                new Node("Label") { Placement.Fill(), Text(SectionName(i), 20) },
            });
        }
        // The window's controller would light the tab: here the page does it from the same event.
        window.EventDispatcher.AddListener(e =>
        {
            if (e.EventSubtype != AutoScrollRect.ScrollSelectionEvent || e.Data is not int shown) return;
            for (var i = 0; i < tabs.Length; i++) tabs[i].Color = i == shown ? TabLit : TabIdle;
        });
    }

    private static string SectionName(int i) => "Section " + (i + 1).ToString(CultureInfo.InvariantCulture);

    private static Node SwitchButton(string caption, Action click)
    {
        var image = new Image { Color = new Color(50 / 255f, 130 / 255f, 90 / 255f, 1f) };
        var button = new Button { TargetGraphic = image };
        button.OnClick.AddListener(click);
        return new Node(caption + "Button")
        {
            Placement.FromTopLeft(SwitchLeft, SwitchTop, SwitchWidth, SwitchHeight),
            image,
            button,
            new Node("Label") { Placement.Fill(), Text(caption, 20) },
        };
    }

    private static Node Caption(string name, string text, float x, float y, float width, float height, int size) =>
        new(name) { Placement.FromTopLeft(x, y, width, height), Text(text, size, TextAnchor.UpperLeft) };

    private static Label Text(string text, int size, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        new() { Text = text, FontSize = size, Alignment = alignment, Color = Color.White, RaycastTarget = false };

    /// <summary>Stands in for the armory window: the sections' reports arrive through its dispatcher.</summary>
    private sealed class DemoWindow : Component, IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();
    }

    /// <summary>A horizontal pager that settles on the nearest page when a gesture ends, its own or one handed over.</summary>
    private sealed class DemoPager : ScrollRect
    {
        private int _page;
        private int _shownPage = -1;

        public Label? Indicator;

        public override void OnEndDrag(PointerEvent eventData)
        {
            base.OnEndDrag(eventData);
            if (Content == null) return;
            // A quick swipe turns the page even when it covered less than half of it.
            var x = -Content.AnchoredPosition.X - Math.Clamp(eventData.Delta.X * 8f, -PagerWidth / 2, PagerWidth / 2);
            _page = Math.Clamp((int)MathF.Round(x / PagerWidth), 0, PageCount - 1);
        }

        protected override void OnLateUpdate()
        {
            base.OnLateUpdate();
            if (Content == null) return;
            if (!Dragging)
            {
                var position = Content.AnchoredPosition;
                var target = -_page * PagerWidth;
                var next = MathF.Abs(target - position.X) < 1f ? target : position.X + (target - position.X) * 0.25f;
                if (next != position.X) Content.AnchoredPosition = position with { X = next };
            }
            if (_shownPage == _page) return;
            _shownPage = _page;
            Indicator.TrySetText($"Page {_page + 1} of {PageCount}");
        }
    }
}
