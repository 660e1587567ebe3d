using Vessa.App;
using Platform;
using Kiln.Diagnostics;

namespace qmx.firebase;

/// <summary>
/// The app-services SDK behind one object, assembled by enabling its parts and then <see cref="Build"/>,
/// which starts the asynchronous dependency check. The check completes on a worker thread; its outcome
/// is handed to the main thread, where the parts become ready (queued analytics go out) and
/// <see cref="OnReady"/> is raised once with <see cref="Initialized"/>.
/// </summary>
public class FirebaseHandler : IDisposable
{
    public const string ReadyLine = "Firebase ready!";
    public const string FailureMessage = "Could not resolve all Firebase dependencies.";

    private readonly IAppServices _appServices;
    private readonly IAnalytics _analytics;
    private readonly ICrashReporter _crashReporter;
    private readonly IMessaging _messaging;
    private readonly AsyncProcessor _async;
    private bool _subscribed;
    private bool _built;

    public FirebaseHandler(IAppServices appServices, IAnalytics analytics, ICrashReporter crashReporter, IMessaging messaging, AsyncProcessor async)
    {
        _appServices = appServices ?? throw new ArgumentNullException(nameof(appServices));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _crashReporter = crashReporter ?? throw new ArgumentNullException(nameof(crashReporter));
        _messaging = messaging ?? throw new ArgumentNullException(nameof(messaging));
        _async = async ?? throw new ArgumentNullException(nameof(async));
    }

    /// <summary>The SDK's default app; missing until the dependency check succeeds.</summary>
    public AppServicesApp? FirebaseApp { get; private set; }

    public FirebaseDynamicLinkHandler? DynamicLinkHandler { get; private set; }

    public FirebaseMessagingHandler? MessagingHandler { get; private set; }

    public FirebaseAnalyticsHandler? AnalyticsHandler { get; private set; }

    /// <summary>Raised once on the main thread after the dependency check, with <see cref="Initialized"/>.</summary>
    public event Action<bool>? OnReady;

    public bool Initialized => FirebaseApp != null;

    public bool MessagingEnabled => MessagingHandler != null;

    public bool DynamicLinksEnabled => DynamicLinkHandler != null;

    public bool AnalyticsEnabled => AnalyticsHandler != null;

    /// <summary>The crash reporter the composition hands to the exception handler and the load cycle.</summary>
    public ICrashReporter CrashReporter => _crashReporter;

    public FirebaseHandler EnableDynamicLinks(IDynamicLinks? links = null)
    {
        DynamicLinkHandler = new FirebaseDynamicLinkHandler(links) { AppServices = _appServices };
        return this;
    }

    public FirebaseHandler EnableAnalytics()
    {
        AnalyticsHandler = new FirebaseAnalyticsHandler(_analytics) { AppServices = _appServices };
        return this;
    }

    public FirebaseHandler EnableNotifications()
    {
        MessagingHandler = new FirebaseMessagingHandler(_messaging, _async.MoveToMainThread) { AppServices = _appServices };
        return this;
    }

    /// <summary>Starts the dependency check and returns at once. Only the first call starts one.</summary>
    public FirebaseHandler Build()
    {
        if (_built) return this;
        _built = true;
        Task<AppServicesStatus> check;
        try
        {
            check = _appServices.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e, "FirebaseHandler.Build");
            check = Task.FromResult(AppServicesStatus.UnavailableOther);
        }
        check.ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : AppServicesStatus.UnavailableOther;
            _async.MoveToMainThread(() => CompleteCheck(status));
        }, TaskScheduler.Default);
        return this;
    }

    /// <summary>Makes the parts ready and attaches them to the SDK's events, once.</summary>
    public void Ready()
    {
        if (_subscribed) return;
        if (MessagingHandler != null)
        {
            MessagingHandler.OnReady();
            MessagingHandler.Subscribe();
        }
        if (DynamicLinkHandler != null)
        {
            DynamicLinkHandler.OnReady();
            DynamicLinkHandler.Subscribe();
        }
        AnalyticsHandler?.OnReady();
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            MessagingHandler?.Unsubscribe();
            DynamicLinkHandler?.Unsubscribe();
            _subscribed = false;
        }
        GC.SuppressFinalize(this);
    }

    private void CompleteCheck(AppServicesStatus status)
    {
        if (status == AppServicesStatus.Available)
        {
            FirebaseApp = _appServices.DefaultInstance;
            Ready();
            _crashReporter.Log(ReadyLine);
        }
        else
        {
            _crashReporter.RecordException(new InvalidOperationException(FailureMessage));
            Log.Error("Could not resolve all Firebase dependencies: " + status);
        }
        var listeners = OnReady;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            // One failing listener must not keep the others from learning the outcome.
            try { ((Action<bool>)listener)(Initialized); }
            catch (Exception e) { Log.Exception(e, "FirebaseHandler.OnReady listener"); }
        }
    }
}
