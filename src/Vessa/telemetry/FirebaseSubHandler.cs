using Platform;

namespace qmx.firebase;

/// <summary>A part of the app-services wrapper that becomes usable once the SDK's dependency check passed.</summary>
public abstract class FirebaseSubHandler
{
    private bool _ready;

    /// <summary>The SDK core, given by the handler that created this part; none means the service is never available.</summary>
    internal IAppServices? AppServices { get; set; }

    /// <summary>Ready, and the SDK reports its dependencies available right now.</summary>
    public bool ServiceAvailable => _ready && AppServices?.CheckDependencies() == AppServicesStatus.Available;

    public bool IsReady => _ready;

    public virtual void OnReady() => _ready = true;
}
