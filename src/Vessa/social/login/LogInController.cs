using Kiln.Injection;
using Kiln.Json;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Social;

/// <summary>
/// The first screen over the main view: one button that logs in through the social network, a bar
/// while the log-in and the data load run, and, when they succeed, the start of the game (every
/// game-initializable, in the container's order) and its own close. A returning player is logged in
/// once, as soon as the data loader reports its connection with the server.
/// </summary>
public class LogInController : WiredController<LogInWindow.ViewData>, IInitializable
{
    public const string EventFacebookInitialButton = "FACEBOOK FIRST PROMPT";
    public const string EventAppleSignInButton = "APPLE_SIGN_IN";
    public const string LogInEvent = "log-in";
    public const string LogInImmediate = "facebook-immediate";
    public const string SessionsPerDayMilestone = "sessionsperday";
    public const int HomeSectionIndex = 2;

    [Inject] private UiOrchestrator _ui = null!;
    [Inject] private FacebookDataProvider _facebook = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private EventQueue _events = null!;
    [Inject] private PlayerDataService _playerData = null!;
    [Inject] private DiContainer _container = null!;
    [Inject(Optional = true)] private AdjustTelemetryService? _adjust = null;
    // The other platform's sign-in: no instance on this one, so its view stays disabled.
    [Inject(Optional = true)] private Platform.IAppleSignIn? _appleSignIn = null;

    private bool _changeInfoOnce = true;
    private bool _subscribed;
    private bool _connected;
    private LogInWindow.ViewData _state;

    public override UiPrefabType PrefabType => UiPrefabType.LogIn;

    /// <summary>The state last given to the window.</summary>
    public LogInWindow.ViewData State => _state;

    /// <summary>A log-in of this run has succeeded: the window has nothing more to offer.</summary>
    public bool LoggedIn { get; private set; }

    // The connection is heard from the start: the main view, and with it this window, may be made
    // only after the data loader's first reply, and a returning player must still log in by itself.
    public void Initialize() => _signals.Subscribe<ConnectionWithServerSignal>(OnConnectionWithServer);

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(EventFacebookInitialButton, OnFacebookPressed);
        Window.EventDispatcher.Subscribe(EventAppleSignInButton, static () => { });
        _ui.GoToSection(HomeSectionIndex, SectionChangeType.Click, UiPrefabType.LogIn);
        // A window bound again keeps the one set of signal handlers.
        if (_subscribed) return;
        _subscribed = true;
        _signals.Subscribe<LoggingFacebookChangedSignal>(OnLoggingFacebookChanged);
        _signals.Subscribe<LoadingProgressChangedSignal>(OnLoadingProgressChanged);
        _signals.Subscribe<LoggedInFacebookSignal>(OnLoggedInFacebook);
        if (_connected) OnConnectionWithServer(new ConnectionWithServerSignal());
    }

    public override void OnOpen()
    {
        _adjust?.Log(SessionsPerDayMilestone);
        CreateLogInData(true);
    }

    private void OnFacebookPressed()
    {
        CreateLogInData(true);
        _facebook.FbConnect(UiPrefabType.LogIn);
    }

    private void OnConnectionWithServer(ConnectionWithServerSignal _)
    {
        _connected = true;
        if (!_subscribed) return;
        if (!_playerData.GetPlayerData(out var profile) || string.IsNullOrEmpty(profile.UserData?.FbId))
        {
            CreateLogInData(false);
            return;
        }
        if (!_changeInfoOnce) return;
        _changeInfoOnce = false;
        _facebook.FbConnect(UiPrefabType.LogIn);
    }

    private void OnLoggingFacebookChanged(LoggingFacebookChangedSignal signal)
    {
        var disable = signal.State || _state.LoadingProgress > 0.5f;
        _state.LoadingProgressActive = disable;
        CreateLogInData(disable);
        Window?.SetState(_state);
    }

    private void OnLoadingProgressChanged(LoadingProgressChangedSignal signal)
    {
        _state.LoadingProgress = signal.Progress;
        Window?.SetState(_state);
    }

    private void OnLoggedInFacebook(LoggedInFacebookSignal _)
    {
        LoggedIn = true;
        if (_playerData.GetPlayerData(out var profile))
        {
            foreach (var initializable in _container.ResolveAll<IGameInitializable>()) initializable.GameInitialized(profile);
        }
        _events.Enqueue(LogInEvent, new JsonNode(LogInImmediate));
        _ui.CloseController(this);
    }

    /// <param name="disabled">Whether the two buttons inside the sign-in-with-Apple view are disabled.</param>
    private void CreateLogInData(bool disabled)
    {
        var appleId = _playerData.GetPlayerData(out var profile) ? profile.UserData?.AppleId : null;
        _state = new LogInWindow.ViewData
        {
            LogInState = new SimpleUiButton.ViewData(EventFacebookInitialButton, false),
            AppleSignIn = new AppleSignInView.ViewData(new SimpleUiButton.ViewData(EventAppleSignInButton, disabled),
                new SimpleUiButton.ViewData(EventFacebookInitialButton, disabled), !string.IsNullOrEmpty(appleId),
                Disabled: _appleSignIn == null || !_appleSignIn.IsAvailable),
            LoadingProgressActive = _facebook.LoadingInProgress,
            LoadingProgress = 0f,
        };
        Window?.SetState(_state);
    }
}

/// <summary>The log-in screen: the log-in button, a touch blocker and the progress bar of a running log-in.</summary>
public class LogInWindow : WiredWindow<LogInController, LogInWindow.ViewData>
{
    public struct ViewData
    {
        public SimpleUiButton.ViewData LogInState;
        public AppleSignInView.ViewData AppleSignIn;
        public bool LoadingProgressActive;
        public float LoadingProgress;
    }

    public SimpleUiButton? _logInButton;
    public AppleSignInView? _appleSignIn;
    public Node? _regularView;
    public Node? _touchBlocker;
    public Node? _logInButtonGroup;
    public Image? _progress;

    public override void SetState(ViewData state)
    {
        _logInButton?.SetState(state.LogInState);
        _appleSignIn?.SetState(default(AppleSignInView.ViewData) with { Disabled = true });
        _regularView.TrySetActive(true);
        _touchBlocker.TrySetActive(state.LoadingProgressActive);
        _logInButtonGroup.TrySetActive(!state.LoadingProgressActive);
        if (_progress != null) _progress.FillAmount = state.LoadingProgress;
    }
}

/// <summary>The sign-in-with-Apple view: no such service exists on this platform, so it stays hidden.</summary>
public class AppleSignInView : UIView<AppleSignInView.ViewData>
{
    public readonly record struct ViewData(SimpleUiButton.ViewData Button, SimpleUiButton.ViewData LogInState, bool Continue, bool Disabled);

    public SimpleUiButton? _appleButton;

    public override void Render()
    {
        _appleButton?.SetState(new SimpleUiButton.ViewData(string.Empty, true));
        Node.SetActive(!State.Disabled);
    }
}
