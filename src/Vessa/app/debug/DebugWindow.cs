/*
 * Passes one nested state down through the debug panel. DebugWindow.SetState hands each page and
 * each page button its own part, and a page's Render splits that part further among its controls.
 * Pages decide their own visibility from their Disabled flag, so paging means sending a state in
 * which a single page is enabled. Event names travel down inside the control states, apart from
 * the two that the views supply themselves, for the unlimited-attack reset and the wipe's
 * confirmation. Controls are optional throughout: a null field is skipped.
 */
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.App;

/// <summary>The debug panel: four pages (currencies, actions, miscellany, notifications) and the two page buttons.</summary>
public class DebugWindow : WiredWindow<DebugController, DebugWindow.ViewData>
{
    /// <summary>
    /// A struct, so a part left unset is all defaults: Disabled is then false and that page is
    /// shown. Pages meant to be hidden need Disabled set to true explicitly.
    /// </summary>
    public struct ViewData
    {
        public DebugCurrencyView.ViewData CurrencyData;
        public DebugActivateView.ViewData ActivateData;
        public DebugMiscView.ViewData MiscData;
        public DebugNotificationsView.ViewData NotificationsData;
        public SimpleUiButton.ViewData PrevPageData;
        public SimpleUiButton.ViewData NextPageData;
    }

    /// <summary>
    /// Filled by the template that builds the panel, before any state can reach the pages.
    /// </summary>
    public DebugCurrencyView? _currency;
    public DebugActivateView? _activate;
    public DebugMiscView? _misc;
    public DebugNotificationsView? _notifications;
    public SimpleUiButton? _prevPage;
    public SimpleUiButton? _nextPage;

    /// <summary>
    /// Updates all four pages every time, including hidden ones, so a page already has current
    /// values when it is switched on.
    /// </summary>
    public override void SetState(ViewData data)
    {
        base.SetState(data);
        _currency?.SetState(data.CurrencyData);
        _activate?.SetState(data.ActivateData);
        _misc?.SetState(data.MiscData);
        _notifications?.SetState(data.NotificationsData);
        _prevPage?.SetState(data.PrevPageData);
        _nextPage?.SetState(data.NextPageData);
    }
}

/// <summary>Page 0: the currency and progress inputs with their two help texts.</summary>
public class DebugCurrencyView : UIView<DebugCurrencyView.ViewData>
{
    /// <summary>
    /// Shared by the subscription below and whoever handles the event; the two have to use the same
    /// string.
    /// </summary>
    public const string ResetUnlimitedEvent = "resetunlimited";

    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public DebugInputView.ViewData CoinData;
        public DebugInputView.ViewData BulletsData;
        public DebugInputView.ViewData ExperienceData;
        /// <summary>
        /// Plain text and not a nested view state; Render wraps it for the label's view.
        /// </summary>
        public string ExperienceHelpText;
        public DebugInputView.ViewData StarsData;
        public DebugInputView.ViewData MissionIdData;
        public DebugInputView.ViewData MissionProgressData;
        public string MissionHelpText;
        public DebugInputView.ViewData ArenaLevelData;
    }

    public DebugInputView? _coins, _bullets, _experience, _stars, _missionId, _missionProgress, _arenaLevel;
    public DebugStatsView? _experienceHelp, _missionHelp;
    public ButtonDelegate? _resetUnlimited;

    /// <summary>
    /// Subscribes at set-up and not in Render, so rendering repeatedly adds no further
    /// subscriptions. This button is a bare delegate whose event is constant, so it takes nothing
    /// from the state.
    /// </summary>
    protected override void DoSetUp(IUIWindow? window) => _resetUnlimited.TrySubscribe(window, ResetUnlimitedEvent);

    public override void Render()
    {
        // Comes first and acts on the page's whole node, so the controls disappear with it. Their
        // states are still set below while the page is hidden.
        Node.SetActive(!State.Disabled);
        // The state carries both the number to show and the event name under which each edit is
        // sent. Leaving out the name would send edits under a null event name.
        _coins?.SetState(State.CoinData);
        _bullets?.SetState(State.BulletsData);
        _experience?.SetState(State.ExperienceData);
        _stars?.SetState(State.StarsData);
        _missionId?.SetState(State.MissionIdData);
        _missionProgress?.SetState(State.MissionProgressData);
        _arenaLevel?.SetState(State.ArenaLevelData);
        _experienceHelp?.SetState(new DebugStatsView.ViewData { Text = State.ExperienceHelpText });
        _missionHelp?.SetState(new DebugStatsView.ViewData { Text = State.MissionHelpText });
    }
}

/// <summary>Page 1: the actions on the player's progress and the attack's aim.</summary>
public class DebugActivateView : UIView<DebugActivateView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public SimpleUiButton.ViewData ClearData;
        public SimpleUiButton.ViewData ResetTutorialData;
        public SimpleUiButton.ViewData ResetUpgradesData;
        public DebugEventView.ViewData EventData;
        public DebugInputButtonView.ViewData VillageData;
        public DebugInputButtonView.ViewData NumAttacksData;
        public DebugInputButtonView.ViewData UnitData;
        public DebugInputButtonView.ViewData NextSpinData;
        public DebugInputButtonView.ViewData TotalSpinsData;
        public DebugToggleNInputView.ViewData ShieldData;
        public DebugToggleNInputView.ViewData DailySpinData;
        public SimpleUiButton.ViewData UnlockPuzzleData;
        public SimpleUiButton.ViewData UnlockPuzzleNPiecesData;
        /// <summary>
        /// Named without the Data ending of its neighbours, but handled like them: it goes to the
        /// view of the matching input and button.
        /// </summary>
        public DebugInputButtonView.ViewData ForceRevenge;
    }

    /// <summary>The second press the wipe waits for.</summary>
    public SimpleUiButton? _confirmClear;
    /// <summary>
    /// Not every field is filled by the panel's template: the two puzzle buttons and the village
    /// input stay null there, which is why Render uses null-conditional calls.
    /// </summary>
    public SimpleUiButton? _clear, _resetTutorial, _resetUpgrades, _unlockPuzzle, _unlockPuzzleNPieces;
    public DebugInputButtonView? _village, _numAttacks, _units, _nextSpin, _totalSpins, _forceRevenge;

    public override void Render()
    {
        Node.SetActive(!State.Disabled);
        _clear?.SetState(State.ClearData);
        // Builds the confirm button's state here, since the view state has no entry for it. It
        // takes its Disabled flag from the wipe button, so the two are enabled and disabled
        // together, but sends its own event so the controller can tell the second press from the
        // first.
        _confirmClear?.SetState(new SimpleUiButton.ViewData(DebugController.ConfirmClearEvent, State.ClearData.Disabled));
        _resetTutorial?.SetState(State.ResetTutorialData);
        _resetUpgrades?.SetState(State.ResetUpgradesData);
        _village?.SetState(State.VillageData);
        _numAttacks?.SetState(State.NumAttacksData);
        _units?.SetState(State.UnitData);
        _nextSpin?.SetState(State.NextSpinData);
        _totalSpins?.SetState(State.TotalSpinsData);
        _unlockPuzzle?.SetState(State.UnlockPuzzleData);
        _unlockPuzzleNPieces?.SetState(State.UnlockPuzzleNPiecesData);
        _forceRevenge?.SetState(State.ForceRevenge);
    }
}

/// <summary>Page 2: switches, the request brake, the player id and the running downloads.</summary>
public class DebugMiscView : UIView<DebugMiscView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        /// <summary>
        /// Governs just the downloads text, not the page; the page itself follows Disabled.
        /// </summary>
        public bool ShowResources;
        public SimpleUiButton.ViewData ToggleResourceData;
        public SimpleUiButton.ViewData ToggleBadgesData;
        public SimpleUiButton.ViewData UnconsumeGiftsData;
        public SimpleUiButton.ViewData RefreshOppData;
        public SimpleUiButton.ViewData ShowOutOfSpinsData;
        public SimpleUiButton.ViewData InviteData;
        public SimpleUiButton.ViewData ShowMediationData;
        /// <summary>Shows an interstitial advert, which no screen does.</summary>
        public SimpleUiButton.ViewData ShowInterstitialData;
        /// <summary>Buys a coin pack through the store, the purchase road without the shop.</summary>
        public SimpleUiButton.ViewData BuyCoinPackData;
        public SimpleUiButton.ViewData BrakeRequestsData;
        public SimpleUiButton.ViewData CopyMpIDData;
        /// <summary>
        /// May be null, as in a default state; Render treats that like an empty list.
        /// </summary>
        public List<DebugDownloadRow> AssetBundleLoadingElements;
        public DebugToggleView.ViewData OldReelSoundData;
        /// <summary>The social network stand-in's faults: failed Graph calls, a late friends reply, a refused log-in.</summary>
        public DebugInputButtonView.ViewData SocialFailGraphData;
        public DebugInputButtonView.ViewData SocialFriendsDelayData;
        public SimpleUiButton.ViewData SocialLogInErrorData;
        /// <summary>A shared link handed to the game as if it had been opened with it.</summary>
        public DebugInputButtonView.ViewData ReceiveLinkData;
    }

    /// <summary>
    /// The template creates no badges, gifts or out-of-spins button and no reel sound toggle, so
    /// those fields are null there and their states go nowhere.
    /// </summary>
    public SimpleUiButton? _toggleResources, _toggleBadges, _unconsumeGifts, _refreshOpp, _showOutOfSpins, _invite, _showMediation, _showInterstitial, _buyCoinPack, _brakeRequests, _copyMpId;
    public DebugInputButtonView? _socialFailGraph, _socialFriendsDelay, _receiveLink;
    public SimpleUiButton? _socialLogInError;
    public DebugToggleView? _oldReelSound;
    public DebugStatsView? _downloads;

    public override void Render()
    {
        Node.SetActive(!State.Disabled);
        _toggleResources?.SetState(State.ToggleResourceData);
        _toggleBadges?.SetState(State.ToggleBadgesData);
        _unconsumeGifts?.SetState(State.UnconsumeGiftsData);
        _refreshOpp?.SetState(State.RefreshOppData);
        _showOutOfSpins?.SetState(State.ShowOutOfSpinsData);
        _invite?.SetState(State.InviteData);
        _showMediation?.SetState(State.ShowMediationData);
        _showInterstitial?.SetState(State.ShowInterstitialData);
        _buyCoinPack?.SetState(State.BuyCoinPackData);
        _brakeRequests?.SetState(State.BrakeRequestsData);
        _copyMpId?.SetState(State.CopyMpIDData);
        _oldReelSound?.SetState(State.OldReelSoundData);
        _socialFailGraph?.SetState(State.SocialFailGraphData);
        _socialFriendsDelay?.SetState(State.SocialFriendsDelayData);
        _socialLogInError?.SetState(State.SocialLogInErrorData);
        _receiveLink?.SetState(State.ReceiveLinkData);
        // Everything after this line needs the downloads view, so a control added to this page has
        // to be updated above it.
        if (_downloads == null) return;
        // Hides the label's own node, leaving the rest of the page visible. The text is still
        // refreshed while hidden, so it is current when shown again.
        _downloads.Node.SetActive(State.ShowResources);
        var rows = State.AssetBundleLoadingElements ?? [];
        // One line per download, in list order, as status, progress and address. Two rows with
        // statuses A and B, progress 10 and 20 and addresses x and y give "A 10 x" above "B 20 y".
        // RawStatus is not printed. An empty list gives a fixed message, so the label is not
        // blank.
        _downloads.SetState(new DebugStatsView.ViewData
        {
            Text = rows.Count == 0 ? "no downloads" : string.Join("\n", rows.Select(r => $"{r.Status} {r.Progress} {r.Uri}")),
        });
    }
}

/// <summary>One running download: its address, progress and status.</summary>
public readonly record struct DebugDownloadRow(string Uri, string Progress, string Status, int RawStatus);

/// <summary>Page 3: the notification plug-in's schedule and tray, and a push with a chosen event type.</summary>
public class DebugNotificationsView : UIView<DebugNotificationsView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        /// <summary>
        /// The complete text of the list, already formatted with its line breaks; the view adds
        /// nothing to it.
        /// </summary>
        public string ListText;
        public DebugInputButtonView.ViewData PushData;
    }

    public DebugStatsView? _list;
    public DebugInputButtonView? _push;

    public override void Render()
    {
        Node.SetActive(!State.Disabled);
        // Null becomes empty text, so a default state clears the list instead of passing null on
        // to the label.
        _list?.SetState(new DebugStatsView.ViewData { Text = State.ListText ?? string.Empty });
        // Carries the event name for the push button. The chosen event type is not taken from here
        // but read from the input when the button is pressed.
        _push?.SetState(State.PushData);
    }
}
