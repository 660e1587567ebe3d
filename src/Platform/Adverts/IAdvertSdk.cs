namespace Platform;

/// <summary>Whether the player's region asks for a privacy-consent dialog, as the mediation reports it at start.</summary>
public enum AdvertConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>The two advert formats the mediation serves.</summary>
public enum AdvertFormat
{
    Rewarded,
    Interstitial,
}

/// <summary>
/// The advert mediation as the game uses it: start, the user-consent flag, and loading, checking and
/// showing rewarded and interstitial adverts by unit id. Every event may arrive on a thread of the
/// mediation's own; listeners hand them to their own thread.
/// </summary>
public interface IAdvertSdk
{
    bool IsInitialized { get; }

    string SdkVersion { get; }

    bool HasUserConsent { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the mediation; <see cref="SdkInitialized"/> follows.</summary>
    void InitializeSdk();

    void SetHasUserConsent(bool consent);

    /// <summary>The user id the mediation reports its adverts under.</summary>
    void SetUserId(string userId);

    void ShowMediationDebugger();

    void Load(AdvertFormat format, string unitId);

    bool IsReady(AdvertFormat format, string unitId);

    void Show(AdvertFormat format, string unitId);

    event Action<AdvertConsentDialogState>? SdkInitialized;

    event Action<AdvertFormat, string>? Loaded;

    event Action<AdvertFormat, string, int>? LoadFailed;

    event Action<AdvertFormat, string, int>? FailedToDisplay;

    event Action<AdvertFormat, string>? Displayed;

    event Action<AdvertFormat, string>? Clicked;

    event Action<AdvertFormat, string>? Hidden;

    /// <summary>A rewarded advert was watched to the end: unit id, reward label, amount.</summary>
    event Action<string, string, int>? ReceivedReward;
}

/// <summary>How the viewer ended a shown advert.</summary>
public enum AdvertViewerChoice
{
    /// <summary>Watched to the end and pressed Finish.</summary>
    Finished,
    /// <summary>Closed before the end.</summary>
    ClosedEarly,
}

/// <summary>Draws a playing advert; <paramref name="done"/> is called once with how the viewer ended it.</summary>
public interface IAdvertOverlay
{
    void Present(AdvertFormat format, TimeSpan countdown, Action<AdvertViewerChoice> done);
}
