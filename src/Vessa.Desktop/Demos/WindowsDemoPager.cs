/*
 * Builds a five-page pager with a tab bar and keeps the visible page in step with the shared
 * SectionsState. A tab does not switch pages itself: it asks the orchestrator for a section, and
 * SectionsController passes the state's current index to SectionsWindow on each update. The window
 * then activates the child node at that index, so the order of children under the pages node has
 * to match the section indexes.
 */
using Kiln.Controls;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;
using Vessa.Navigation;
using Vessa.UI;
using Wired;

namespace Vessa.Desktop.Demos;

/// <summary>
/// A placeholder for the home pager: five labelled pages, one shown at a time, and a tab bar along
/// the bottom whose tabs ask the orchestrator to go to their section. The home page is the given one.
/// </summary>
internal static class WindowsDemoPager
{
    /// <summary>
    /// Used twice, as the space kept free below the pages and as the height of the bar, so the two
    /// always meet without overlap.
    /// </summary>
    public const float TabBarHeight = 60f;
    public static readonly Rgba32 TabBarColor = new(30, 34, 48);
    /// <summary>
    /// The position in this array is the section index, and PageColors is read with the same index.
    /// A new section needs an entry at the same place in both.
    /// </summary>
    private static readonly string[] Titles = ["Shop", "Armory", "Home", "Friends", "Events"];
    private static readonly Color[] PageColors =
    [
        new(0.55f, 0.35f, 0.2f), new(0.35f, 0.35f, 0.5f), new(0.27f, 0.51f, 0.35f), new(0.3f, 0.45f, 0.6f), new(0.5f, 0.3f, 0.45f),
    ];

    /// <summary>
    /// The orchestrator comes as a function because it does not exist yet when the tree is built;
    /// each tab calls the function at the click and does nothing if it returns null.
    /// </summary>
    public static Node Build(Node home, Func<UiOrchestrator?> ui)
    {
        var pages = new Node("Pages") { Placement.Fill(0f, 0f, 0f, TabBarHeight) };
        for (var i = 0; i < Titles.Length; i++)
        {
            var page = i == PagerSections.HomeIndex
                ? home
                : new Node(Titles[i])
                {
                    Placement.Fill(),
                    new Image { Color = PageColors[i] },
                    new Node("Title") { Placement.FromTopLeft(20, 60, 500, 60), new Label { Text = Titles[i], FontSize = 40, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
                };
            // Sets the first visible page, before any update has run.
            page.SetActive(i == PagerSections.HomeIndex);
            pages.Add(page);
        }
        var bar = new Node("TabBar")
        {
            new Placement(new System.Numerics.Vector2(0f, 0f), new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(0.5f, 0f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0f, TabBarHeight)),
            new Image { Color = new Color(TabBarColor.R / 255f, TabBarColor.G / 255f, TabBarColor.B / 255f) },
            new HorizontalLayoutGroup { ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = true, Spacing = 4f },
        };
        for (var i = 0; i < Titles.Length; i++)
        {
            // A for loop has one i for all its rounds, so a handler capturing it would see 5 after
            // the loop. The copy gives each tab its own number.
            var index = i;
            var tab = new Button();
            tab.OnClick.AddListener(() => ui()?.GoToSection(index, SectionChangeType.Other, UiPrefabType.None));
            bar.Add(new Node("Tab" + Titles[i])
            {
                new Image { Color = new Color(0.2f, 0.23f, 0.32f) },
                tab,
                new Node("Label") { Placement.Fill(), new Label { Text = Titles[i], FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
            });
        }
        // The window receives the same pages node that is placed beside the bar, so SetState acts
        // on the tree on screen.
        var window = new SectionsWindow { Pages = pages };
        return new Node(nameof(UiPrefabType.Sections)) { Placement.Fill(), window, pages, bar };
    }

    /// <summary>Shows the page of the pager's current section.</summary>
    public sealed class SectionsController : WiredController<SectionsWindow.ViewData>
    {
        [Inject] private SectionsState _sections = null!;

        public override UiPrefabType PrefabType => UiPrefabType.Sections;

        /// <summary>
        /// Pushes the index on every update instead of waiting for a change signal; without a bound
        /// window the call is skipped.
        /// </summary>
        public override void OnUpdate() => Window?.SetState(new SectionsWindow.ViewData(_sections.PositionIndex));
    }

    public sealed class SectionsWindow : WiredWindow<SectionsController, SectionsWindow.ViewData>
    {
        public readonly record struct ViewData(int Index);

        public Node? Pages;

        /// <summary>
        /// Touches only pages whose state differs. Going from index 2 to 3 turns child 2 off and
        /// child 3 on and leaves the other three alone, which keeps the repeated calls from
        /// OnUpdate cheap. An index outside the children hides them all.
        /// </summary>
        public override void SetState(ViewData state)
        {
            if (Pages == null) return;
            for (var i = 0; i < Pages.ChildCount; i++)
            {
                var page = Pages.GetChild(i);
                if (page.ActiveSelf != (i == state.Index)) page.SetActive(i == state.Index);
            }
        }
    }
}
