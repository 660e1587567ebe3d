using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.App;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.app;

public sealed class MainViewTemplateTests
{
    private static string[] Names(Node node) => node.Children.Select(c => c.Name).ToArray();

    /// <summary>
    /// Works only on a node that has a title child with a Label; anything else throws and fails the
    /// test.
    /// </summary>
    private static string TitleOf(Node node) => node.FindChild(MainViewTemplate.TitleName)!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_view_holds_the_start_up_windows_in_drawing_order_with_the_popups_between_the_bars_and_the_log_in()
    {
        var registry = new TemplateRegistry();
        MainViewTemplate.Register(registry);
        var resources = new BuiltinResources(Path.GetTempPath(), registry);
        var root = Assert.IsAssignableFrom<Template>(resources.Load(MainViewTemplate.ResourcePath)).Build();

        var safeArea = root.FindChild(MainViewTemplate.SafeAreaName)!;
        // Child order is drawing order, so a later name is drawn over an earlier one: LogIn covers
        // Popups, and Alerts comes on top.
        Assert.Equal(["Sections", "Header", "Footer", "Popups", "LogIn", "Tutorial", "AllScreenAnimations", "ShowHideButton", "Notifications", "Alerts"], Names(safeArea));
        // Bars and the pager show from the start; the rest wait for their controllers.
        Assert.Equal(["Sections", "Header", "Footer", "Popups", "Notifications", "Alerts"], safeArea.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal("Header", TitleOf(safeArea.FindChild("Header")!));
        Assert.Equal("Log in", TitleOf(safeArea.FindChild("LogIn")!));
        Assert.NotNull(safeArea.FindChild("Alerts")!.GetComponent<AlertWindow>());

        var helper = root.GetComponent<MainViewHelper>()!;
        // Compares references: the helper must point at the node in this tree, not at an equal
        // one.
        Assert.Same(safeArea.FindChild("Popups")!.Transform, helper.PopupTransform);
        Assert.NotNull(helper.PopupTransform!.Node.GetComponent<PopupsRoot>());
        Assert.Equal([safeArea.Transform], helper.Transforms);
        // One page per section, Home the one shown.
        Assert.Equal(["SectionShop", "SectionArmory", "SectionHome", "SectionChat", "SectionLeaderboard"], helper.Sections.Select(s => s.Node.Name));
        Assert.Equal(["SectionHome"], helper.Sections.Where(s => s.Node.ActiveSelf).Select(s => s.Node.Name));
        Assert.Equal("Home", TitleOf(helper.Sections[2].Node));
    }

    [Fact]
    public void A_registered_window_template_takes_its_stand_ins_place_under_the_kinds_name()
    {
        var registry = new TemplateRegistry();
        var built = 0;
        // Registered before Build, which looks the window up by the path derived from its kind.
        registry.Register(WindowTemplates.PathOf(UiPrefabType.Header), () => new DelegateTemplate(() =>
        {
            built++;
            // Named differently from "Header" on purpose, so the name check below proves that the
            // view renames the window.
            var window = new Node("HeaderWindow") { Placement.Fill() };
            window.SetActive(false);
            return window;
        }));
        var root = new MainViewTemplate(registry).Build();

        var safeArea = root.FindChild(MainViewTemplate.SafeAreaName)!;
        // Index 1 is the header's place, straight after Sections at 0.
        var header = safeArea.GetChild(1);
        Assert.Equal("Header", header.Name);
        Assert.Null(header.FindChild(MainViewTemplate.TitleName));
        // The template decides whether its window shows at once.
        Assert.False(header.ActiveSelf);
        Assert.Equal(1, built);
        Assert.Equal("Footer", TitleOf(safeArea.FindChild("Footer")!));
    }
}
