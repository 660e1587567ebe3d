/*
 * Spreads one state object over the views of the post-attack screen. The controller edits a
 * ViewData and passes it to SetState, which hands each field to the matching view and keeps no
 * copy of its own. The view references are filled in by AttackCongratsWindowTemplate.Build before
 * the window is used, and a reference left null is skipped, so a screen without some panel still
 * works. Two fields, the mission widget and the coin animation, are passed on only when they carry
 * something.
 */
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Progression;
using Vessa.Social;
using Vessa.Social.Messenger;
using Vessa.UI;
using Wired;

namespace Vessa.Attack;

/// <summary>The post-attack window: each part of its state goes to one view.</summary>
public class AttackCongratsWindow : WiredWindow<AttackCongratsController, AttackCongratsWindow.ViewData>
{
    /// <summary>The whole screen; the controller changes it in place and hands it over again.</summary>
    public sealed class ViewData
    {
        public AttackCongratsView.ViewData CongratsView;
        public AttackCongratsAttackButtonView.ViewData AttackButtonData;
        public AttackSlideButtonView.ViewData SlideButtonData = new();
        public AttackRevengeProgressView.ViewData RevengeProgressData;
        public EmptyView.ViewData ContentState = new(false);
        /// <summary>
        /// Null means "nothing new for the widget": SetState then leaves the widget as it was
        /// instead of clearing it.
        /// </summary>
        public MissionWidgetView.ViewData? MissionWidgetData;
        public AttackCongratsUnlimitedAttackView.ViewData UnlimitedAttackData;
        public CoinAnimView.ViewData CoinAnimationData;
        public AttackCongratsCoinsView.ViewData CoinsView;
        public EmptyView.ViewData ResultsArea = new(true);
        /// <summary>
        /// The selector and the preview below start with Disabled set, so a first SetState with an
        /// untouched ViewData passes them on as disabled.
        /// </summary>
        public MessengerSelectorView.ViewData MessengerView = new() { Disabled = true };
        public BasicMessageView.ViewData PreviewMessageData = new() { Disabled = true };
        public AttackConfettiView.ViewData ConfettiView = new();
        public SimpleUiTimer.ViewData NextAttackTimer = new();
        public SimpleUiTimer.ViewData UnlimitedAttackTimer = new();
        public AttackCongratsRevengeView.ViewData RevengeView;
        public AttackCoinsAdRewardView.ViewData RegularCoinsAdData = new(string.Empty, true);
        public AttackCoinsAdRewardView.ViewData RevengeCoinsAdData = new(string.Empty, true);
        public AttackStarRewardView.ViewData RegularCoinRewardData;
        public bool WinRaysEnabled;
        /// <summary>
        /// The event names come from the controller's constants, so the name a button carries and
        /// the one the controller knows can't drift apart.
        /// </summary>
        public SimpleUiButton.ViewData SendButtonData = new(AttackCongratsController.EventSend, true);
        public SimpleUiButton.ViewData SelectorButtonData = new(AttackCongratsController.EventOpenSelector, true);
        public SimpleUiSortingChanger.ViewData CoinsDisplaySortingChangerData = new() { Type = SimpleUiSortingChanger.Type.CoinsDisplay };
        public UpgradeAnimationView.ViewData UpgradeAnim = new();
        public EmptyView.ViewData UpgradePointer = new(true);

        /// <summary>The player's place among friends by stars, with a neighbour on each side; none hides the panel.</summary>
        public List<SmallLeaderboardEntry.ViewData>? LeaderboardData;
    }

    /// <summary>
    /// These references are public so that the template can set them in an object initializer.
    /// Adding a view takes three edits: a field here, a line in SetState and an assignment in
    /// Build. Forgetting the last one raises no error, because the null-conditional call just does
    /// nothing.
    /// </summary>
    public AttackCongratsView? _congrats;
    public AttackSlideButtonView? _slide;
    public AttackCongratsAttackButtonView? _attackButtons;
    public AttackRevengeProgressView? _revengeProgress;
    public EmptyView? _content;
    public MissionWidgetView? _missionWidget;
    public AttackCongratsUnlimitedAttackView? _unlimitedAttack;
    public CoinAnimView? _coinAnimation;
    public AttackCongratsCoinsView? _coins;
    public EmptyView? _resultsArea;
    public MessengerSelectorView? _messenger;
    public BasicMessageView? _preview;
    public AttackConfettiView? _confetti;
    public SimpleUiTimer? _nextAttackTimer;
    public SimpleUiTimer? _unlimitedAttackTimer;
    public AttackCongratsRevengeView? _revenge;
    public AttackCoinsAdRewardView? _regularCoinsAd;
    public AttackCoinsAdRewardView? _revengeCoinsAd;
    public AttackStarRewardView? _coinReward;
    public Node? _winRays;
    public SimpleUiButton? _send;
    public SimpleUiButton? _openSelector;
    public SimpleUiSortingChanger? _coinsSorting;
    public UpgradeAnimationView? _upgradeAnim;
    public EmptyView? _upgradePointer;
    public AttackLeaderboardSimpleGroup? _leaderboard;

    /// <summary>
    /// No field is compared with its previous value, so each call pushes the state again to the
    /// views, even where only one part changed. That is what lets the controller reuse a single
    /// ViewData object.
    /// </summary>
    public override void SetState(ViewData state)
    {
        if (state == null) return;
        _congrats?.SetState(state.CongratsView);
        _slide?.SetState(state.SlideButtonData);
        _attackButtons?.SetState(state.AttackButtonData);
        _revengeProgress?.SetState(state.RevengeProgressData);
        _content?.SetState(state.ContentState);
        if (state.MissionWidgetData != null) _missionWidget?.SetState(state.MissionWidgetData);
        _unlimitedAttack?.SetState(state.UnlimitedAttackData);
        // An unset animation is held back, so repeated calls made for other parts of the screen
        // don't hand the animation view an empty record.
        if (state.CoinAnimationData.IsSet) _coinAnimation?.SetState(state.CoinAnimationData);
        _coins?.SetState(state.CoinsView);
        _resultsArea?.SetState(state.ResultsArea);
        _messenger?.SetState(state.MessengerView);
        _preview?.SetState(state.PreviewMessageData);
        _confetti?.SetState(state.ConfettiView);
        _nextAttackTimer?.SetState(state.NextAttackTimer);
        _unlimitedAttackTimer?.SetState(state.UnlimitedAttackTimer);
        _revenge?.SetState(state.RevengeView);
        _regularCoinsAd?.SetState(state.RegularCoinsAdData);
        _revengeCoinsAd?.SetState(state.RevengeCoinsAdData);
        _coinReward?.SetState(state.RegularCoinRewardData);
        // The rays are a bare node with no view of their own, so the flag is applied directly.
        // IsAlive also covers the null case, which is why the null-forgiving operator is used
        // after it.
        if (_winRays.IsAlive()) _winRays!.SetActive(state.WinRaysEnabled);
        _send?.SetState(state.SendButtonData);
        _openSelector?.SetState(state.SelectorButtonData);
        _coinsSorting?.SetState(state.CoinsDisplaySortingChangerData);
        _upgradeAnim?.SetState(state.UpgradeAnim);
        _upgradePointer?.SetState(state.UpgradePointer);
        // Null is passed on here, unlike for the mission widget, because null is a state of its
        // own that hides the panel.
        _leaderboard?.SetState(state.LeaderboardData);
    }
}
