using Vessa.Navigation;
using Vessa.UI;
using Wired;

namespace Vessa.Social;

/// <summary>The leaderboard section's window: the three tabs, the row list, the pinned player row and the invitation panel.</summary>
public class LeaderboardWindow : WiredWindow<LeaderboardController, LeaderboardWindow.ViewData>, ISectionFocus
{
    public struct ViewData
    {
        public LeaderboardGroupView.ViewData EntryData;
        public LeaderboardTabButton.ViewData LocalData;
        public LeaderboardTabButton.ViewData GlobalData;
        public LeaderboardTabButton.ViewData FriendData;
        public LeaderboardInviteView.ViewData InviteViewData;
        public StickyView.ViewData StickyRectData;
    }

    public LeaderboardGroupView? _entryGroup;
    public LeaderboardTabButton? _localTab;
    public LeaderboardTabButton? _globalTab;
    public LeaderboardTabButton? _friendTab;
    public StickyView? _stickRect;
    public LeaderboardInviteView? _inviteView;

    /// <summary>Set by the pager while the section is on screen.</summary>
    public bool IsFocused { get; set; }

    public override void SetState(ViewData state)
    {
        _entryGroup?.SetState(state.EntryData);
        _localTab?.SetState(state.LocalData);
        _globalTab?.SetState(state.GlobalData);
        _friendTab?.SetState(state.FriendData);
        _stickRect?.SetState(state.StickyRectData);
        _inviteView?.SetState(state.InviteViewData);
    }

    /// <summary>Whether the list shows the row now.</summary>
    public bool IsUserVisible(LeaderboardEntry.ViewData? row) =>
        row != null && _entryGroup?.EntryGroup is { } list && list.IsStateVisible(row);

    /// <summary>The first row wholly shown, from the top or from the bottom; null when none.</summary>
    public LeaderboardEntry.ViewData? FirstVisible(bool fromBottom) => _entryGroup?.EntryGroup?.FirstVisibleItem(fromBottom);

    /// <summary>The rows the list holds.</summary>
    public int RowCount => _entryGroup?.EntryGroup?.States?.Count ?? 0;
}
