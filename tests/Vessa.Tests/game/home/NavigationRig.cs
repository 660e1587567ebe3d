using System.Numerics;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Vessa.Attack;
using Vessa.Navigation;
using Vessa.Social.Chat;
using Vessa.Tests.ui.windows;
using Vessa.UI;

namespace Vessa.Tests.game.home;

/// <summary>
/// The real pager and footer over the window service's rig: the pager's and footer's own windows
/// from their templates in a 540 × 960 main view, the section placeholders, and badge sources that
/// count their calls. The tutorial and the interaction lock are the rig's doubles.
/// </summary>
internal sealed class NavigationRig : IDisposable
{
    public NavigationRig(Func<Node>? sectionsParent = null, int startIndex = PagerSections.HomeIndex)
    {
        Rig = new PopupRig(bindFirst: r =>
        {
            r.Bus.DeclareSignal<SectionScrollState>();
            r.Bus.DeclareSignal<OnSectionScrollBeginSignal>();
            r.Bus.DeclareSignal<ExplicitFooterClickSignal>();
            r.Bus.DeclareSignal<AttackingChangedSignal>();
            var c = r.Container;
            // The rig's window service already asks a pager of its own for the section kinds.
            c.Bind(typeof(SectionController), typeof(Wired.IWiredController)).To<SectionController>().AsSingle();
            c.BindInterfacesAndSelfTo<FooterController>().AsSingle();
            c.Bind<ChatController>().FromInstance(Chat);
            c.BindInterfacesAndSelfTo<HomeStandIn>().AsSingle();
            Vessa.Tests.Commerce.ShopServices.Bind(r, new() { Value = new Vessa.Configs.GameConfig() }, new() { Value = new Vessa.Data.PlayerData() }, _ => new qmx.core.commerce.IdleInAppController());
            c.Bind(typeof(Vessa.Commerce.ShopController), typeof(Wired.IWiredController)).To<Vessa.Commerce.ShopController>().AsSingle();
            // The armory's services over the shop's profile and configuration.
            Vessa.Tests.Game.Attack.ArmoryWindowRig.Bind(r, new qmx.core.persistance.Box<Vessa.Data.PlayerData> { Value = new Vessa.Data.PlayerData() },
                new qmx.core.persistance.Box<Vessa.Configs.GameConfig> { Value = new Vessa.Configs.GameConfig() }, armory: Armory, popups: false);
            c.BindInterfacesAndSelfTo<Vessa.Social.LeaderboardController>().AsSingle();
        }, ownKinds: [UiPrefabType.Sections, UiPrefabType.Home, UiPrefabType.Shop]);
        Rig.Container.InjectInto(Chat);
        Rig.Container.InjectInto(Armory);
        var page = Rig.MainView!.FindChild("Page")!;
        var parent = page;
        if (sectionsParent != null)
        {
            parent = sectionsParent();
            parent.SetParent(page);
        }
        Rig.Sections.PositionIndex = startIndex;
        // The pager is what is tested here: the Home page is a plain titled page, not the home screen with its services.
        Sections = Rig.Host.Scene.Instantiate(new DelegateTemplate(() => NavigationTemplates.BuildSections(HomeStandIn.Page)), parent);
        Footer = Rig.Host.Scene.Instantiate(new DelegateTemplate(NavigationTemplates.BuildFooter), page);
        Rig.Bus.Subscribe<ExplicitFooterClickSignal>(s => Journal.Add("footer:" + s.SectionId));
        Rig.Bus.Subscribe<OnSectionScrollDoneSignal>(_ => Journal.Add("done"));
        Rig.Host.Step();
    }

    public PopupRig Rig { get; }
    public Node Sections { get; }
    public Node Footer { get; }
    public CountingBadge Chat { get; } = new();
    public CountingArmory Armory { get; } = new();
    public List<string> Journal { get; } = [];

    public SectionsState State => Rig.Sections;
    public SectionController Pager => Rig.Container.Resolve<SectionController>();
    public FooterController FooterController => Rig.Container.Resolve<FooterController>();
    public SectionScrollView Scroll => Sections.GetComponentInChildren<SectionScrollView>(includeInactive: true)!;
    public SectionWindow Window => Sections.GetComponent<SectionWindow>()!;
    public IReadOnlyList<SectionView> Pages => Sections.GetComponentsInChildren<SectionView>(includeInactive: true);

    /// <summary>The pager indexes of the pages alive now.</summary>
    public int[] AlivePages() => Pages.Select((p, i) => (p, i)).Where(x => x.p.IsSectionActive).Select(x => x.i).ToArray();

    public Node FooterButton(int index) => Footer.FindInDescendants(NavigationTemplates.ButtonPrefix + index)!;

    /// <summary>Steps until the snap has arrived (or gives up after 3 s).</summary>
    public void Settle() => Rig.Host.StepUntil(() => !(Scroll.Animation?.IsPlaying ?? false), 180);

    /// <summary>Puts the pager on a section through the window service and lets it arrive.</summary>
    public void GoTo(int index)
    {
        Rig.Ui.GoToSection(index, SectionChangeType.Other, UiPrefabType.None);
        Rig.Host.Step();
        Settle();
        Journal.Clear();
    }

    public float ContentX => Scroll.Content!.AnchoredPosition.X;

    public Vector2 ScreenCentre => new(270f, 480f);

    public void Dispatch(string subtype, object? data = null) => Window.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, subtype));

    public void Dispose() => Rig.Dispose();
}

/// <summary>A plain Home page for the pager's tests.</summary>
internal sealed class HomeStandIn : SectionPlaceholderController
{
    public override UiPrefabType PrefabType => UiPrefabType.Home;

    public static Node? Page(UiPrefabType kind, Kiln.Mathematics.Color color) => kind != UiPrefabType.Home ? null : new Node(kind.ToString())
    {
        Placement.Fill(),
        new SectionPlaceholderWindow<HomeStandIn> { Title = new Kiln.UI.Label() },
        new Kiln.UI.Image { Color = color, RaycastTarget = true },
    };
}

internal sealed class CountingBadge : ChatController
{
    public int Calls;
    public string? Text;

    public override bool GetFooterNotificationNumber(out string text)
    {
        Calls++;
        text = Text ?? string.Empty;
        return Text != null;
    }
}

internal sealed class CountingArmory : ArmoryController
{
    public int Calls;

    public override bool GetFooterNotificationNumber(out string text)
    {
        Calls++;
        text = string.Empty;
        return false;
    }
}
