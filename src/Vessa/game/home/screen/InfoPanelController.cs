using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Attack.Victims;
using Vessa.Social;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The friend info popup from a friend's card: the friend's name and a button that blocks the friend,
/// hidden when the friend is blocked already. Blocking removes the friend from the carousel at its next
/// rebuild. Opened with the friend's user id; without one it does not open.
/// </summary>
public sealed class InfoPanelController : WiredController<InfoPanelWindow.ViewData>
{
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private FriendsService _friendsService = null!;
    [Inject] private VictimService _victimService = null!;

    private InfoPanelWindow.ViewData _state;
    private string _userId = string.Empty;

    public override UiPrefabType PrefabType => UiPrefabType.InfoPanel;

    public InfoPanelWindow.ViewData State => _state;

    public override void Open(object? parameters)
    {
        _userId = parameters as string ?? string.Empty;
        if (string.IsNullOrEmpty(_userId))
        {
            _orchestrator.Close<InfoPanelController>();
            return;
        }
        base.Open(parameters);
    }

    public override void OnOpen()
    {
        _state.InfoViewData = new InfoPanelView.ViewData
        {
            Name = _victimService.GetVictim(_userId, out var friend) ? friend.User?.Name ?? string.Empty : string.Empty,
            BlockDisabled = _friendsService.IsFriendBlocked(_userId),
            UserId = _userId,
        };
        Window?.SetState(_state);
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<InfoPanelController>());
        events.Subscribe<InfoPanelView.ViewData>(InfoPanelView.EventButtonBlockPressed, Block);
    }

    private void Block(InfoPanelView.ViewData record)
    {
        if (string.IsNullOrEmpty(record.UserId)) return;
        _friendsService.BlockFriend(record.UserId);
        _orchestrator.Close<InfoPanelController>();
    }
}

public sealed class InfoPanelWindow : WiredWindow<InfoPanelController, InfoPanelWindow.ViewData>
{
    public struct ViewData
    {
        public InfoPanelView.ViewData InfoViewData;
    }

    public InfoPanelView? _infoView;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _infoView?.SetState(state.InfoViewData);
    }
}

/// <summary>The friend's name (as the friend wrote it) and the block button.</summary>
public sealed class InfoPanelView : UIView<InfoPanelView.ViewData>
{
    public const string EventButtonBlockPressed = "CLICK_BLOCK_BUTTON";

    public struct ViewData
    {
        public string Name;
        public string UserId;
        /// <summary>The friend is blocked already: the block button hides.</summary>
        public bool BlockDisabled;
    }

    public Label? _name;
    public ButtonDelegate? _buttonBlock;
    public Node? _blockButtonObject;

    protected override void DoSetUp(IUIWindow? window)
    {
        base.DoSetUp(window);
        _buttonBlock.TrySubscribe(this, EventButtonBlockPressed);
    }

    public override void Render()
    {
        _name.TrySetPlayerText(State.Name ?? string.Empty);
        _blockButtonObject.TrySetActive(!State.BlockDisabled);
    }
}
