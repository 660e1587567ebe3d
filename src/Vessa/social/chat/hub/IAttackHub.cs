namespace Vessa.Social.Chat;

/// <summary>
/// The notification hub's "SendAttack" call. The callback runs on the main thread with the success
/// flag and the reply; with <c>ignoreFailure</c> a failed call is reported as a success without a reply.
/// </summary>
public interface IAttackHub
{
    void SendAttack(SendAttackRequest request, Action<bool, SendAttackResponse?> callback, bool ignoreFailure);
}
