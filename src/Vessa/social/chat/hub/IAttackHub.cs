namespace Vessa.Social.Chat;

/// <summary>
/// The notification hub's "SendAttack" call. The callback runs on the main thread with the success
/// flag (true only with the hub's reply) and the reply; <c>ignoreFailure</c> only keeps a failure from
/// showing an alert.
/// </summary>
public interface IAttackHub
{
    void SendAttack(SendAttackRequest request, Action<bool, SendAttackResponse?> callback, bool ignoreFailure);

    /// <summary>The hub became reachable (again): attacks that waited for it may go now.</summary>
    event Action? HubConnected
    {
        add { }
        remove { }
    }
}
