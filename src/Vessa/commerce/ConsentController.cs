/*
 * Runs the consent popup as a set of pages, of which one is current at a time. Window events reach
 * SetPage, Toggle or Answer; the first two change the fields, rebuild the page flags in
 * UpdateState and push the record with Show, while Answer stores the choice and closes the popup.
 * On the options page the agree button turns the two toggles into either a consent or a move to
 * the warning page. The views below draw the record and send the events back through their
 * window's dispatcher.
 */
using Kiln.App;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using Platform;
using qmx.core.ui;
using Vessa.App;
using Vessa.Data;
using Vessa.UI;
using Wired;

namespace Vessa.Commerce;

/// <summary>
/// The privacy-consent popup: the privacy pages, the analytics and advertising providers with their
/// links, and an options page with two toggles. Its final buttons pass the player's choice to the
/// advert mediation's user-consent flag and mark the privacy policy as accepted in the profile.
/// </summary>
public partial class ConsentController : WiredController<ConsentWindow.ViewData>, ITickable
{
    /// <summary>
    /// These strings are the contract between the views that send them and the handlers in
    /// OnWindowBound and Handle, which must agree on each.
    /// </summary>
    public const string ToMain = "MAIN";
    public const string ToManage = "MANAGE";
    public const string ToManageOptions = "MANAGE OPTIONS";
    public const string ToWarning = "WARNING";
    public const string Consent = "CONSENT";
    public const string NotConsent = "NOT CONSENT";
    public const string LinkClicked = "LINK_CLICKED";

    [Inject] private UiOrchestrator _orchestrator = null!;
    /// <summary>
    /// Inside this class the name means the nested ConsentController.Settings with the provider
    /// lists, not the settings type that SettingsController uses.
    /// </summary>
    [Inject] private Settings _settings = null!;
    [Inject] private PlayerDataService _profiles = null!;
    /// <summary>
    /// The SDK and the link opener may be absent. Without the SDK an answer is still marked in the
    /// profile, and without the opener a link press does nothing.
    /// </summary>
    [Inject(Optional = true)] private IAdvertSdk? _sdk = null;
    [Inject(Optional = true)] private UrlOpener? _urlOpener = null;

    private State _currentState = State.MainEu;
    /// <summary>
    /// Neither toggle is reset by Open or OnOpen, so a choice made earlier is still there when the
    /// same controller opens again.
    /// </summary>
    private bool _analyticsOn = true;
    private bool _advertisingOn = true;
    /// <summary>
    /// Its two lists are null until OnOpen fills them; the window's SetState turns null into an
    /// empty list.
    /// </summary>
    private ConsentWindow.ViewData _state;
    /// <summary>
    /// Asks the next Tick to push the record once more. UpdateState sets it only while the options
    /// page is current.
    /// </summary>
    private bool _updateStates;

    public override UiPrefabType PrefabType => UiPrefabType.Consent;

    public State CurrentState => _currentState;

    public bool AnalyticsOn => _analyticsOn;

    public bool AdvertisingOn => _advertisingOn;

    public override void Open(object? parameters)
    {
        // The page is chosen before the base call, so it is already in place for whatever opening
        // sets off. A null parameter, or one of another type, gives MainEu.
        _currentState = parameters is State start ? start : State.MainEu;
        base.Open(parameters);
    }

    public override void OnOpen()
    {
        // Builds new rows from the settings on each opening, so the view's records are separate
        // from the provider objects.
        _state.Analytics = _settings.Analytics.Select(static p => new ConsentPrivacyRow.ViewData { Provider = p.Provider, ProviderLink = p.ProviderLink }).ToList();
        _state.Advertising = _settings.Advertising.Select(static p => new ConsentPrivacyRow.ViewData { Provider = p.Provider, ProviderLink = p.ProviderLink }).ToList();
        UpdateState();
        Show();
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        // "MAIN" leads to MainEu. MainRow has no event of its own here and becomes current only
        // when passed to Open.
        events.Subscribe(ToMain, () => SetPage(State.MainEu));
        events.Subscribe(ToManage, () => SetPage(State.Manage));
        events.Subscribe(ToManageOptions, () => SetPage(State.ManageOptions));
        events.Subscribe(ToWarning, () => SetPage(State.Warning));
        events.Subscribe(Consent, () => Answer(true));
        events.Subscribe(NotConsent, () => Answer(false));
        events.Subscribe<ConsentPrivacyRow.ViewData>(LinkClicked, row => _urlOpener?.OpenUrl(row.ProviderLink));
        events.Subscribe<SettingsToggleView.ViewData>(SettingsToggleView.EventToggle, Toggle);
    }

    /// <summary>Runs a page button's or a final button's event as the window would.</summary>
    public void Handle(string eventSubtype)
    {
        // Repeats the page and answer events bound in OnWindowBound, so a new event has to be
        // added in both places. An unknown string does nothing, and link presses and toggles are
        // not handled here.
        switch (eventSubtype)
        {
            case ToMain: SetPage(State.MainEu); break;
            case ToManage: SetPage(State.Manage); break;
            case ToManageOptions: SetPage(State.ManageOptions); break;
            case ToWarning: SetPage(State.Warning); break;
            case Consent: Answer(true); break;
            case NotConsent: Answer(false); break;
        }
    }

    /// <summary>The options page's agree button: both toggles on consent; anything else leads to the warning page.</summary>
    public static string AgreeEvent(bool analyticsOn, bool advertisingOn) => analyticsOn && advertisingOn ? Consent : ToWarning;

    public void Toggle(SettingsToggleView.ViewData toggle)
    {
        // Flips the controller's own flag and ignores the On value in the event; the record serves
        // only to name the toggle. Other types change no flag and just redraw.
        if (toggle.Type == SettingsToggleView.ToggleType.Advertising) _advertisingOn = !_advertisingOn;
        else if (toggle.Type == SettingsToggleView.ToggleType.Analytics) _analyticsOn = !_analyticsOn;
        UpdateState();
        Show();
    }

    public void Tick()
    {
        if (!_updateStates) return;
        // Cleared before the push, so one page change or toggle leads to one extra Show and not to
        // one on every tick.
        _updateStates = false;
        Show();
    }

    private void SetPage(State page)
    {
        _currentState = page;
        UpdateState();
        Show();
    }

    private void Answer(bool consent)
    {
        // Only this single yes or no goes to the SDK. The two toggles have their effect earlier,
        // when AgreeEvent picks the event.
        _sdk?.SetHasUserConsent(consent);
        // Both answers set this flag. When no profile is available the step is skipped, and the
        // popup still closes.
        if (_profiles.GetPlayerData(out var profile)) profile.GameStats.PrivacyPolicyAccepted = true;
        _orchestrator.Close<ConsentController>();
    }

    private void UpdateState()
    {
        // Each flag is true for a page that is not current. With Manage current, Manage gets
        // false, and Main, MainEu, Warning and the options page's Disabled get true.
        _state.Main = new EmptyView.ViewData(_currentState != State.MainRow);
        _state.MainEu = new EmptyView.ViewData(_currentState != State.MainEu);
        _state.Manage = new EmptyView.ViewData(_currentState != State.Manage);
        _state.Warning = new EmptyView.ViewData(_currentState != State.Warning);
        _state.ManageOptions = new ConsentManageOptionsView.ViewData
        {
            AnalyticsData = new SettingsToggleView.ViewData(_analyticsOn, SettingsToggleView.ToggleType.Analytics, false),
            AdvertisingData = new SettingsToggleView.ViewData(_advertisingOn, SettingsToggleView.ToggleType.Advertising, false),
            Disabled = _currentState != State.ManageOptions,
        };
        // Any other page clears the request, so leaving the options page before the next Tick
        // cancels the extra push.
        _updateStates = _currentState == State.ManageOptions;
    }

    private void Show()
    {
        if (Window.IsAlive()) Window!.SetState(_state);
    }
}

public class ConsentWindow : WiredWindow<ConsentController, ConsentWindow.ViewData>
{
    public struct ViewData
    {
        public List<ConsentPrivacyRow.ViewData> Analytics;
        public List<ConsentPrivacyRow.ViewData> Advertising;
        public EmptyView.ViewData Main;
        public EmptyView.ViewData MainEu;
        public EmptyView.ViewData Manage;
        public ConsentManageOptionsView.ViewData ManageOptions;
        public EmptyView.ViewData Warning;
    }

    public ConsentPrivacyRowGroup? _analyticsGroup;
    public ConsentPrivacyRowGroup? _advertisingGroup;
    public EmptyView? _mainRow;
    public EmptyView? _mainEu;
    public EmptyView? _manage;
    public EmptyView? _warning;
    public ConsentManageOptionsView? _manageOptions;

    /// <summary>
    /// The base gets the whole record first, then each child its part; a child that is not set is
    /// skipped.
    /// </summary>
    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _analyticsGroup?.SetState(state.Analytics ?? []);
        _advertisingGroup?.SetState(state.Advertising ?? []);
        _mainRow?.SetState(state.Main);
        _mainEu?.SetState(state.MainEu);
        _manage?.SetState(state.Manage);
        _warning?.SetState(state.Warning);
        _manageOptions?.SetState(state.ManageOptions);
    }
}

/// <summary>One provider: its name, its link, and a button that opens the link.</summary>
public class ConsentPrivacyRow : UIView<ConsentPrivacyRow.ViewData>
{
    public struct ViewData : IViewData
    {
        public string Provider;
        public string ProviderLink;
        public bool Disabled { get; set; }
    }

    public Label? _provider;
    public Label? _providerLink;
    public ButtonDelegate? _linkButton;

    /// <summary>
    /// A press sends this row's record, and the controller opens the ProviderLink in it, not the
    /// text shown on the label.
    /// </summary>
    protected override void OnCreate() => _linkButton.TrySubscribe(this, ConsentController.LinkClicked);

    public override void Render()
    {
        // A default record has null strings, which are drawn as empty text.
        if (_provider != null) _provider.Text = State.Provider ?? string.Empty;
        if (_providerLink != null) _providerLink.Text = State.ProviderLink ?? string.Empty;
    }
}

/// <summary>One provider list of the consent window: the older pooled list over the template's rows.</summary>
public class ConsentPrivacyRowGroup : qmx.core.ui.UIGroupViewPooled<ConsentPrivacyRow.ViewData>;

/// <summary>The options page: the two toggles and an agree button that consents only with both on.</summary>
public class ConsentManageOptionsView : UIView<ConsentManageOptionsView.ViewData>
{
    public struct ViewData : IViewData
    {
        public SettingsToggleView.ViewData AnalyticsData;
        public SettingsToggleView.ViewData AdvertisingData;
        public bool Disabled { get; set; }
    }

    public SettingsToggleView? _analytics;
    public SettingsToggleView? _advertising;
    public ButtonDelegate? _agreeButton;

    /// <summary>
    /// The event is worked out at the press, so it follows the toggles as last drawn. Analytics on
    /// and advertising off gives "WARNING", which shows the warning page and records no answer;
    /// both on gives "CONSENT", which answers and closes.
    /// </summary>
    protected override void OnCreate() => _agreeButton?.AddListener(() =>
    {
        // A missing toggle view counts as off and so leads to the warning page. If the button has
        // no window, nothing is sent.
        if (UIViewExtensions.TryFindWindow(_agreeButton, out var window))
            window.EventDispatcher.Dispatch(new UIEventArgs(null, null, ConsentController.AgreeEvent(_analytics?.IsOn ?? false, _advertising?.IsOn ?? false)));
    });

    public override void Render()
    {
        // After a press the switches change only through here, once the controller has flipped its
        // flag and sent the new record down.
        _analytics?.SetState(State.AnalyticsData);
        _advertising?.SetState(State.AdvertisingData);
    }
}

/// <summary>A page button: "NOT CONSENT", "CONSENT", or the page of its state.</summary>
public class ConsentButtonView : UIView<ConsentButtonView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
    }

    /// <summary>
    /// These three choose the button's event and must be set before OnCreate, which reads them
    /// once; a later change has no effect.
    /// </summary>
    public ConsentController.State _state;
    public bool _consent;
    public bool _notConsent;
    public ButtonDelegate? _button;

    /// <summary>
    /// Refusal wins over consent, and both win over the page: with both flags set the result is
    /// "NOT CONSENT", whatever the state. With neither set, Manage gives "MANAGE". A state outside
    /// the enum throws, but only when both flags are off.
    /// </summary>
    public static string EventOf(ConsentController.State state, bool consent, bool notConsent) =>
        notConsent ? ConsentController.NotConsent
        : consent ? ConsentController.Consent
        : state switch
        {
            ConsentController.State.MainRow or ConsentController.State.MainEu => ConsentController.ToMain,
            ConsentController.State.Manage => ConsentController.ToManage,
            ConsentController.State.ManageOptions => ConsentController.ToManageOptions,
            ConsentController.State.Warning => ConsentController.ToWarning,
            _ => throw new ArgumentOutOfRangeException(nameof(state), state, "no page for this state"),
        };

    protected override void OnCreate()
    {
        // Worked out here and not inside the listener, so a state without a page fails when the
        // view is created, not at the first press.
        var subtype = EventOf(_state, _consent, _notConsent);
        _button?.AddListener(() =>
        {
            if (UIViewExtensions.TryFindWindow(_button, out var window)) window.EventDispatcher.Dispatch(new UIEventArgs(null, null, subtype));
        });
    }

    public override void Render() { }
}
