/*
 * Keeps one view record for the settings popup and hands it whole to the window after a change.
 * OnOpen fills the record from the player's profile. ToggleItem flips a sound or music entry in
 * the record, the profile's cache and the audio controller together, so the three stay in step.
 * OnWindowBound ties the window's button events to links and other popups, and the consent state
 * given to UpdateConsentState decides where the privacy button leads.
 */
using Kiln.Scenes;
using Kiln.App;
using Kiln.Injection;
using qmx.core.ui;
using Vessa.Commerce;
using Vessa.Data;
using Vessa.UI;
using Wired;

namespace Vessa.App;

/// <summary>
/// The settings popup: sound effects and music on and off (kept in the profile's local cache, saved
/// with it), the vibration setting shown but not edited, the player's multiplayer id, and links to
/// support, the privacy options and the terms. Every link goes through the link opener, which opens
/// only http and https addresses. Closing it brings the menu back.
/// </summary>
public partial class SettingsController : WiredController<SettingsWindow.ViewData>
{
    public const string EventEditNewsLetter = "EDIT_NEWSLETTER";
    public const string EventLikeOnFb = "LIKE";
    public const string EventSupport = "SUPPORT";
    public const string EventFAQ = "FAQ";
    public const string EventPrivacyPolicy = "PRIVACY POLICY";
    public const string EventTermsAndConditions = "TERMS";

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private Settings _settings = null!;
    [Inject] private IAudioController _audioController = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private UrlOpener _urlOpener = null!;

    // Until the advert SDK reports otherwise no consent dialog applies, so privacy opens the policy.
    private ConsentDialogState _consentState = ConsentDialogState.DoesNotApply;
    /// <summary>
    /// Lives as long as the controller, so values from one opening remain until OnOpen overwrites
    /// them. It must stay a field: its nested struct entries are changed in place.
    /// </summary>
    private SettingsWindow.ViewData _state = InitialState();

    public override UiPrefabType PrefabType => UiPrefabType.Settings;

    /// <summary>
    /// Hands out a copy, since the record is a struct; changing the copy does not alter the popup.
    /// </summary>
    public SettingsWindow.ViewData State => _state;

    public ConsentDialogState ConsentState => _consentState;

    public static SettingsWindow.ViewData InitialState()
    {
        // One record serves all six switches, so each has the type RaidNotifications at first.
        // OnOpen gives four of them their own type; the raid and general notification entries keep
        // this one.
        var off = new SettingsToggleView.ViewData(false, SettingsToggleView.ToggleType.RaidNotifications, false);
        return new SettingsWindow.ViewData
        {
            SoundsSettingData = off,
            MusicSettingData = off,
            NewsLetterSettingData = off,
            VibrationSettingsData = off,
            RaidNotificationData = off,
            GeneralNotificationData = off,
            NewLetterEditData = new SimpleUiButton.ViewData(EventEditNewsLetter, false),
            LikeOnFbData = new SimpleUiButton.ViewData(EventLikeOnFb, false),
            SupportData = new SimpleUiButton.ViewData(EventSupport, false),
            FAQData = new SimpleUiButton.ViewData(EventFAQ, false),
            PrivacyPolicyData = new SimpleUiButton.ViewData(EventPrivacyPolicy, false),
            TermsAndconditionsData = new SimpleUiButton.ViewData(EventTermsAndConditions, false),
            MultiplayerIdData = new SimpleUiText.ViewData(string.Empty, false),
        };
    }

    /// <summary>The advert SDK's start tells whether a consent dialog applies.</summary>
    public void UpdateConsentState(ConsentDialogState state) => _consentState = state;

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<SettingsController>());
        // The pressed view's record comes with the event, and its Type tells ToggleItem which
        // setting to flip.
        events.Subscribe<SettingsToggleView.ViewData>(SettingsToggleView.EventToggle, ToggleItem);
        // The lambda reads the link when the button is pressed, not when the window is bound.
        events.Subscribe(EventLikeOnFb, () => _urlOpener.OpenUrl(_settings.SocialPageLink));
        events.Subscribe(EventSupport, () => _orchestrator.Open<SupportController>());
        events.Subscribe(EventPrivacyPolicy, OpenPrivacy);
        events.Subscribe(EventTermsAndConditions, () => _urlOpener.OpenUrl(_settings.TermsAndConditionsLink));
    }

    public override void OnOpen()
    {
        // Without a profile nothing is pushed to the window, and the record keeps the values it
        // had.
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        var cache = profile.LocalCache;
        _state.SoundsSettingData = new SettingsToggleView.ViewData(cache.Sfx, SettingsToggleView.ToggleType.Sound, false);
        _state.MusicSettingData = new SettingsToggleView.ViewData(cache.Music, SettingsToggleView.ToggleType.Music, false);
        // The last argument is Disabled. This entry is drawn as off whatever the profile holds,
        // while vibration below takes its value from the cache.
        _state.NewsLetterSettingData = new SettingsToggleView.ViewData(false, SettingsToggleView.ToggleType.NewsLetter, true);
        _state.VibrationSettingsData = new SettingsToggleView.ViewData(cache.Vibration, SettingsToggleView.ToggleType.Vibration, true);
        _state.MultiplayerIdData = new SimpleUiText.ViewData(profile.UserData?.UserId ?? string.Empty, false);
        Show();
    }

    /// <summary>Closing always brings the menu back.</summary>
    public override void OnClose() => _orchestrator.Open(UiPrefabType.MenuWindow);

    public void ToggleItem(SettingsToggleView.ViewData data)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        switch (data.Type)
        {
            case SettingsToggleView.ToggleType.Sound:
                // The new value comes from the controller's own record, not from the On flag in
                // the event. With sound on, a press gives false, which goes to the record, the
                // cache's Sfx and the audio controller.
                var sound = !_state.SoundsSettingData.On;
                _state.SoundsSettingData.On = sound;
                profile.LocalCache.Sfx = sound;
                _audioController.ChangeSoundState(sound);
                break;
            case SettingsToggleView.ToggleType.Music:
                var music = !_state.MusicSettingData.On;
                _state.MusicSettingData.On = music;
                profile.LocalCache.Music = music;
                _audioController.ChangeMusicState(music);
                break;
        }
        // A type without a case above changes nothing and only has the same record drawn again.
        Show();
    }

    private void OpenPrivacy()
    {
        // Unknown and Applies both take the other branch, which opens the consent popup with
        // ManageOptions as its parameter, so the player lands on the two toggles instead of the
        // first page.
        if (_consentState == ConsentDialogState.DoesNotApply) _urlOpener.OpenUrl(_settings.PrivacyPolicyLink);
        else _orchestrator.Open(UiPrefabType.Consent, ConsentController.State.ManageOptions);
    }

    private void Show()
    {
        // State can change while no window exists; the record then simply waits for the next Show
        // with a live window.
        if (Window.IsAlive()) Window!.SetState(_state);
    }
}
