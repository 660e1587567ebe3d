/*
 * Draws the settings popup from one record and holds the switch and button views it is built from.
 * The window's SetState splits the record and gives each child view its own part.
 * SettingsToggleView shows its part as an on or off node and reports presses, but does not flip
 * itself: the controller changes the record and sends it back down. The consent popup uses the
 * same switch for its analytics and advertising choices.
 */
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.App;

public class SettingsWindow : WiredWindow<SettingsController, SettingsWindow.ViewData>
{
    /// <summary>
    /// A plain struct, so a default value has every switch off with type RaidNotifications, whose
    /// number is 0. SettingsController.InitialState fills it properly instead.
    /// </summary>
    public struct ViewData
    {
        public SettingsToggleView.ViewData SoundsSettingData;
        public SettingsToggleView.ViewData MusicSettingData;
        public SettingsToggleView.ViewData NewsLetterSettingData;
        public SettingsToggleView.ViewData VibrationSettingsData;
        public SettingsToggleView.ViewData RaidNotificationData;
        public SettingsToggleView.ViewData GeneralNotificationData;
        public SimpleUiButton.ViewData NewLetterEditData;
        public SimpleUiButton.ViewData LikeOnFbData;
        public SimpleUiButton.ViewData SupportData;
        public SimpleUiButton.ViewData FAQData;
        public SimpleUiButton.ViewData PrivacyPolicyData;
        public SimpleUiButton.ViewData TermsAndconditionsData;
        public SimpleUiText.ViewData MultiplayerIdData;
    }

    /// <summary>
    /// The child views may be left unset; SetState skips a missing one, so a layout can omit a row
    /// without breaking the others.
    /// </summary>
    public SettingsToggleView? _soundsSetting;
    public SettingsToggleView? _musicSetting;
    public SettingsToggleView? _vibrationSettings;
    public SettingsToggleView? _newsLetterSetting;
    public SettingsToggleView? _raidNotifications;
    public SettingsToggleView? _generalNotifications;
    public SimpleUiButton? _newsLetterEdit;
    public SimpleUiButton? _likeOnFacebook;
    public SimpleUiButton? _support;
    public SimpleUiButton? _faq;
    public SimpleUiButton? _privacyPolicy;
    public SimpleUiButton? _termsAndConditions;
    public SimpleUiText? _multiplayerId;

    /// <summary>
    /// A new setting needs three matching changes: a field in ViewData, a child view above, and a
    /// line here that joins them.
    /// </summary>
    public override void SetState(ViewData data)
    {
        base.SetState(data);
        _soundsSetting?.SetState(data.SoundsSettingData);
        _musicSetting?.SetState(data.MusicSettingData);
        _newsLetterSetting?.SetState(data.NewsLetterSettingData);
        _vibrationSettings?.SetState(data.VibrationSettingsData);
        _raidNotifications?.SetState(data.RaidNotificationData);
        _generalNotifications?.SetState(data.GeneralNotificationData);
        _newsLetterEdit?.SetState(data.NewLetterEditData);
        _likeOnFacebook?.SetState(data.LikeOnFbData);
        _support?.SetState(data.SupportData);
        _faq?.SetState(data.FAQData);
        _privacyPolicy?.SetState(data.PrivacyPolicyData);
        _termsAndConditions?.SetState(data.TermsAndconditionsData);
        _multiplayerId?.SetState(data.MultiplayerIdData);
    }
}

/// <summary>
/// An on/off switch: a press sends "TOGGLE" with the view's record; the record's flag shows the "on"
/// or the "off" node. Its <c>Disabled</c> flag changes nothing here: a setting shown but not edited
/// still draws its state.
/// </summary>
public class SettingsToggleView : UIView<SettingsToggleView.ViewData>
{
    public const string EventToggle = "TOGGLE";

    /// <summary>
    /// Handlers route a press by this value: SettingsController acts on Sound and Music,
    /// ConsentController on Analytics and Advertising.
    /// </summary>
    public enum ToggleType
    {
        RaidNotifications = 0,
        GeneralNotifications = 1,
        Music = 2,
        NewsLetter = 3,
        Sound = 4,
        Analytics = 5,
        Advertising = 6,
        Vibration = 7,
    }

    public struct ViewData : IEquatable<ViewData>
    {
        public bool On;
        public ToggleType Type;
        public bool Disabled;

        public ViewData(bool on, ToggleType type, bool disabled)
        {
            On = on;
            Type = type;
            Disabled = disabled;
        }

        /// <summary>
        /// Two records are equal only when all three fields match, so a change of Disabled alone
        /// makes them differ. GetHashCode combines the same fields and must follow if one is added.
        /// </summary>
        public readonly bool Equals(ViewData other) => On == other.On && Type == other.Type && Disabled == other.Disabled;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(On, Type, Disabled);
    }

    public ButtonDelegate? _toggle;
    public Node? _on;
    public Node? _off;

    /// <summary>
    /// Holds the value last drawn, not the one last requested. The agree button of the consent
    /// options page reads it to choose its event, so it is right only after Render has run.
    /// </summary>
    public bool IsOn { get; private set; }

    /// <summary>
    /// Bound once at creation; later state changes need no new subscription.
    /// </summary>
    protected override void OnCreate() => _toggle.TrySubscribe(this, EventToggle);

    public override void Render()
    {
        IsOn = State.On;
        // The two nodes get opposite values, so with On true the first is shown and the second
        // hidden.
        _on.TrySetActive(State.On);
        _off.TrySetActive(!State.On);
    }
}

/// <summary>A button whose record names the event it sends; a new event id re-binds the button.</summary>
public class SettingsView : UIView<SettingsView.ViewData>
{
    public struct ViewData
    {
        public string EventId;
    }

    public ButtonDelegate? _button;

    /// <summary>
    /// The event id the button is bound to now; null until the first binding.
    /// </summary>
    private string? _subscribed;

    public override void Render()
    {
        // An unchanged id keeps its binding, so repeated renders do not stack up listeners. While
        // the button is not alive nothing is recorded, so a later render tries again. A null id
        // before any binding equals the initial null and also stops here.
        if (State.EventId == _subscribed || !_button.IsAlive()) return;
        // The old listeners go first, otherwise a change from id "A" to "B" would make one press
        // send both. This clears every listener on the callback, including any added elsewhere.
        _button!.Callback.RemoveAllListeners();
        _button.TrySubscribe(this, State.EventId);
        _subscribed = State.EventId;
    }
}

/// <summary>A fixed row of <see cref="SettingsView"/> buttons.</summary>
public class SettingsRow : UIGroupView<SettingsView.ViewData>;
