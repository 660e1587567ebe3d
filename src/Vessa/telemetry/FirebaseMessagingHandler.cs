using Platform;
using Kiln.Diagnostics;

namespace qmx.firebase;

/// <summary>
/// Push messaging: asks for notification permission and keeps the last registration token. The SDK
/// raises its events on any thread; they are handed to the main thread before anything is touched.
/// </summary>
public class FirebaseMessagingHandler : FirebaseSubHandler
{
    private readonly IMessaging _messaging;
    private readonly Action<Action> _toMainThread;

    public FirebaseMessagingHandler(IMessaging messaging, Action<Action> toMainThread)
    {
        _messaging = messaging ?? throw new ArgumentNullException(nameof(messaging));
        _toMainThread = toMainThread ?? throw new ArgumentNullException(nameof(toMainThread));
    }

    /// <summary>Raised on the main thread with each new registration token.</summary>
    public event Action<string>? TokenReceived;

    /// <summary>The last registration token received; empty until one arrives.</summary>
    public string Token { get; private set; } = string.Empty;

    public void Initialize()
    {
        Log.Info("FirebaseMessagingHandler :: Initialize :: Firebase Messaging Initialized");
        if (!ServiceAvailable) return;
        _messaging.RequestPermissionAsync().ContinueWith(_ => _toMainThread(() => Log.Info("FirebaseMessagingHandler :: Initialize :: RequestPermissionAsync")),
            TaskScheduler.Default);
    }

    public void Subscribe()
    {
        // Detached first, so subscribing twice never doubles the callbacks.
        Unsubscribe();
        _messaging.TokenReceived += OnTokenReceived;
        _messaging.MessageReceived += OnMessageReceived;
    }

    public void Unsubscribe()
    {
        _messaging.TokenReceived -= OnTokenReceived;
        _messaging.MessageReceived -= OnMessageReceived;
    }

    public void OnTokenReceived(object? sender, MessagingTokenEventArgs args)
    {
        var token = args?.Token ?? string.Empty;
        _toMainThread(() =>
        {
            Token = token;
            TokenReceived?.Invoke(token);
            // The token identifies the device to the push service: never written to the log.
            Log.Info("FirebaseMessagingHandler :: OnTokenReceived :: Received a registration token");
        });
    }

    public void OnMessageReceived(object? sender, MessagingMessageEventArgs args) =>
        _toMainThread(() => Log.Info("FirebaseMessagingHandler :: OnMessageReceived :: Received a new message"));
}
