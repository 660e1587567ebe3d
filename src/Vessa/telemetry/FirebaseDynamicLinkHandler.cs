namespace qmx.firebase;

/// <summary>
/// The dynamic-link part of the app-services wrapper. The social area extends it with what a received
/// link does; here it only tracks whether it is attached to the SDK's received-link event.
/// </summary>
public class FirebaseDynamicLinkHandler : FirebaseSubHandler
{
    public bool IsSubscribed { get; private set; }

    public virtual void Subscribe() => IsSubscribed = true;

    public virtual void Unsubscribe() => IsSubscribed = false;
}
