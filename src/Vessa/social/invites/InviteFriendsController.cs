using Kiln.Injection;
using qmx.core.ui;
using Vessa.Navigation;
using Vessa.Progression;
using Vessa.UI;
using Wired;

namespace Vessa.Social;

/// <summary>
/// The invite popup: the coins an invited friend brings at the player's level, and the button that
/// sends the invitation. The popup stays open after the invitation; the tutorial's invite step counts
/// as done even when the player has to log in first.
/// </summary>
public class InviteFriendsController : WiredController<InviteFriendsWindow.ViewData>
{
    public const string EventInviteButtonClicked = "INVITE_BUTTON_CLICKED";
    public const string TutorialStep = "InviteFriend";

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private LevelService _levelService = null!;
    [Inject] private FacebookDataProvider _facebook = null!;
    [Inject] private Tutorial _tutorial = null!;

    private InviteFriendsWindow.ViewData _state = new()
    {
        CointAmount = string.Empty,
        InviteButton = new SimpleUiButton.ViewData(EventInviteButtonClicked, false),
    };

    public override UiPrefabType PrefabType => UiPrefabType.InviteFriends;

    public InviteFriendsWindow.ViewData State => _state;

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<InviteFriendsController>());
        Window.EventDispatcher.Subscribe(EventInviteButtonClicked, OnInvite);
    }

    public override void OnOpen()
    {
        _state.CointAmount = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", _levelService.GetCurrentInviteBonus());
        if (Window != null) Window.SetState(_state);
    }

    public void OnInvite()
    {
        _facebook.InviteFriends(null);
        _tutorial.TutorialStepCompleted(TutorialStep);
    }
}

public class InviteFriendsWindow : WiredWindow<InviteFriendsController, InviteFriendsWindow.ViewData>
{
    public struct ViewData
    {
        public string CointAmount;
        public SimpleUiButton.ViewData InviteButton;
    }

    public Kiln.UI.Label? _coinAmount;
    public SimpleUiButton? _inviteButton;

    public override void SetState(ViewData data)
    {
        base.SetState(data);
        _coinAmount.TrySetText(data.CointAmount);
        _inviteButton?.SetState(data.InviteButton);
    }
}
