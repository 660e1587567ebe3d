using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// The desktop's push messaging: permission is always granted (and counted), and a registration
/// token is issued on demand; messages are delivered by whoever stands in for the push service.
/// </summary>
public sealed class DesktopMessaging : IMessaging
{
    private int _permissionRequests;

    public event EventHandler<MessagingTokenEventArgs>? TokenReceived;

    public event EventHandler<MessagingMessageEventArgs>? MessageReceived;

    public int PermissionRequests => _permissionRequests;

    public Task<bool> RequestPermissionAsync()
    {
        Interlocked.Increment(ref _permissionRequests);
        return Task.FromResult(true);
    }

    /// <summary>Issues a fresh registration token (random, 64 hex digits) and raises <see cref="TokenReceived"/> with it.</summary>
    public string IssueToken()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        TokenReceived?.Invoke(this, new MessagingTokenEventArgs(token));
        return token;
    }

    public void Deliver(IReadOnlyDictionary<string, string> data) => MessageReceived?.Invoke(this, new MessagingMessageEventArgs(data));
}
