namespace Vessa.Social.Chat;

/// <summary>An attack to add to a chat: from the notification hub, or the player's own once the hub accepted it.</summary>
public sealed class AttackReceivedRequestSignal
{
    public AttackReceivedRequestSignal(AttackReceivedRequest attackData) =>
        AttackData = attackData ?? throw new ArgumentNullException(nameof(attackData));

    public AttackReceivedRequest AttackData { get; }
}
