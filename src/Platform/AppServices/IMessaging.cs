namespace Platform;

/// <summary>The app-services push messaging: the registration token and incoming messages.</summary>
public interface IMessaging
{
    /// <summary>Raised with each new registration token; may arrive on any thread.</summary>
    event EventHandler<MessagingTokenEventArgs>? TokenReceived;

    /// <summary>Raised with each push message; may arrive on any thread.</summary>
    event EventHandler<MessagingMessageEventArgs>? MessageReceived;

    /// <summary>Asks the user for permission to show notifications; true when granted.</summary>
    Task<bool> RequestPermissionAsync();
}
