using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.UI;

namespace Vessa.Social;

/// <summary>The Friends-tab part of a leaderboard row: name, stars, the attack buttons and the free-attack timer.</summary>
public class LeaderboardFriendView : ObjectUIView<LeaderboardFriendView.ViewData>
{
    public class ViewData : IViewData, IDirty
    {
        public string Name = string.Empty;
        public long StarCount;
        public SimpleUiTimer.ViewData NextRewardedTime = new();
        public ActionButtonView.ViewData ActionButtonData = new();
        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }

        /// <summary>The whole seconds the timer text was last written for, so a running timer formats once a second.</summary>
        internal long ShownTimerSeconds = -1;

        /// <summary>The hit precision the extra-coins text was last written for.</summary>
        internal int ShownExtraPrecision = -1;
    }

    public Label? _playerName;
    public Label? _starCount;
    public ActionButtonView? _actionButtons;
    public SimpleUiTimer? _nextRewardedTimer;

    public override void SetState(ViewData? state)
    {
        if (state != null)
        {
            _actionButtons?.SetState(state.ActionButtonData);
            _nextRewardedTimer?.SetState(state.NextRewardedTime);
        }
        base.SetState(state);
    }

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _playerName.TrySetPlayerText(LeaderboardEntry.ShownName(state.Name));
        _starCount.TrySetText(state.StarCount.PrettyString(1000));
    }
}
