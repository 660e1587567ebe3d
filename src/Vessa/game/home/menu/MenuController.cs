using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The menu popup behind the header's menu button: Map, Settings and Support, in that order and
/// without badges. Choosing one closes the menu first and then opens that screen. The locked-feature
/// panels and bubbles of the window always get empty records.
/// </summary>
public class MenuController : WiredController<MenuWindow.ViewData>
{
    public const string EventVillageNewsClicked = "VILLAGE NEWS";
    public const string EventGiftsClicked = "GIFTS";
    public const string EventCardCollectionState = "CARD COLLECTION";
    public const string EventMapState = "MAP";
    public const string EventInviteFriendsState = "INVITE FRIENDS";
    public const string EventManageFriendsState = "MANAGE FRIENDS";
    public const string EventAchievementsState = "ACHIEVEMENTS";
    public const string EventsSettingsState = "SETTINGS";
    public const string EventsSupportState = "SUPPORT";
    public const string EventTreeOfLifeState = "TREE OF LIFE";

    [Inject] private UiOrchestrator _orchestrator = null!;

    // Built once: the menu never changes, and a list kept across openings costs nothing per open.
    private readonly List<MenuItemView.ViewData> _items =
        [CreateNewState(EventMapState, 0), CreateNewState(EventsSettingsState, 0), CreateNewState(EventsSupportState, 0)];

    public override UiPrefabType PrefabType => UiPrefabType.MenuWindow;

    public static MenuItemView.ViewData CreateNewState(string eventId, int notificationCount) => new(eventId, notificationCount);

    public override void OnOpen() => Window?.SetState(new MenuWindow.ViewData { MenuStates = _items });

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<MenuController>());
        events.Subscribe(EventAchievementsState, static () => { });
        events.Subscribe(EventMapState, () => _orchestrator.OpenAndClose(UiPrefabType.Map, UiPrefabType.MenuWindow));
        events.Subscribe(EventsSettingsState, () => _orchestrator.OpenAndClose<SettingsController, MenuController>());
        events.Subscribe(EventsSupportState, () => _orchestrator.OpenAndClose<SupportController, MenuController>());
    }
}

public class MenuWindow : WiredWindow<MenuController, MenuWindow.ViewData>
{
    public struct ViewData
    {
        public List<MenuItemView.ViewData>? MenuStates;
        public EmptyView.ViewData PuzzleLockData;
        public SimpleInfoBubble.ViewData InfoBubbleData;
        public EmptyView.ViewData TOLLockedData;
        public SimpleInfoBubble.ViewData TOLBubbleData;
    }

    public MenuItemRow? _menuItemRow;
    public EmptyView? _puzzleLocked;
    public SimpleInfoBubble? _infoBubble;
    public EmptyView? _tolLocked;
    public SimpleInfoBubble? _tolBubble;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _menuItemRow?.SetState(state.MenuStates);
        _puzzleLocked?.SetState(state.PuzzleLockData);
        _infoBubble?.SetState(state.InfoBubbleData);
        _tolLocked?.SetState(state.TOLLockedData);
        _tolBubble?.SetState(state.TOLBubbleData);
    }
}

/// <summary>One menu entry: its button sends the record's event with the record; a badge shows a count above 0.</summary>
public class MenuItemView : UIView<MenuItemView.ViewData>
{
    public readonly record struct ViewData(string EventId, int NotificationCount);

    public ButtonDelegate? _button;
    public Label? _bubbleText;
    public Node? _bubble;
    public Label? _title;

    private string? _currentEvent;

    public override void Render()
    {
        var state = State;
        _bubble.TrySetActive(state.NotificationCount > 0);
        if (state.NotificationCount > 0) _bubbleText.TrySetText(state.NotificationCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _title.TrySetText(MenuTitles.Of(state.EventId));
        if (state.EventId == _currentEvent || !_button.IsAlive()) return;
        _button!.Callback.RemoveAllListeners();
        _button.TrySubscribe(this, state.EventId);
        _currentEvent = state.EventId;
    }
}

/// <summary>The captions of the menu's entries.</summary>
public static class MenuTitles
{
    public static string Of(string? eventId) => eventId switch
    {
        MenuController.EventMapState => "Map",
        MenuController.EventsSettingsState => "Settings",
        MenuController.EventsSupportState => "Support",
        _ => eventId ?? string.Empty,
    };
}

/// <summary>The fixed column of menu entries.</summary>
public class MenuItemRow : UIGroupView<MenuItemView.ViewData>;

/// <summary>A badge: "!" for 0, else the number.</summary>
public class MenuNotificationView : UIView<MenuNotificationView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public int Amount;
        public bool IsSet;
    }

    public Label? _notificationText;

    public override void Render() =>
        _notificationText.TrySetText(State.Amount == 0 ? "!" : State.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>The menu toggle button: it sends "MENU", which no controller handles.</summary>
public class MenuViewToggle : UIView<MenuViewToggle.ViewData>
{
    public const string EventButtonClick = "MENU";

    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public bool _isSet;
    }

    public ButtonDelegate? _menuButton;

    protected override void OnCreate() => _menuButton.TrySubscribe(this, EventButtonClick);

    public override void Render() { }
}
