/*
 * Brings the advert mediation up and passes its answer to the code that depends on it. Initialize
 * subscribes, sets the key and starts the mediation; the answer is moved to the main thread, where
 * OnSdkInitialized does the rest. The advert services can load only once the mediation is
 * initialized, because their requests do nothing before that. Without a profile the work ends
 * after the settings screen has received the consent state; with one, the consent question is
 * decided last.
 */
using Kiln.Diagnostics;
using Platform;
using Vessa.App;
using Vessa.Data;
using Vessa.UI;

namespace Vessa.Commerce;

/// <summary>
/// Starts the advert mediation at start-up. Once it reports itself ready: both advert services start
/// loading, the profile's advert record is cleared, the settings screen learns whether consent
/// applies, and a player in a consent region who has not answered yet is asked once the main view is up.
/// </summary>
public sealed class AdsInitialize : Kiln.Injection.IInitializable, IDisposable
{
    public const string HasConsentLine = "User has consent already";
    public const string ShowDialogLine = "Show user consent dialog";
    public const string DoesNotApplyLine = "No need to show consent dialog, proceed with initialization";
    public const string UnknownLine = "Consent dialog state is unknown. Proceed with initialization, but check if the consent";

    private readonly IAdvertSdk _sdk;
    private readonly AdvertUnits _units;
    private readonly AsyncProcessor _async;
    private readonly PlayerDataService _profiles;
    private readonly AdRewardedService _rewarded;
    private readonly AdInterstitialService _interstitial;
    private readonly LoadedProcessor _loaded;
    private readonly Action<ConsentDialogState> _settingsConsentState;
    private readonly Action _openConsent;
    private bool _subscribed;

    public AdsInitialize(IAdvertSdk sdk, AdvertUnits units, AsyncProcessor async, PlayerDataService profiles, AdRewardedService rewarded,
        AdInterstitialService interstitial, LoadedProcessor loaded, Action<ConsentDialogState> settingsConsentState, Action openConsent)
    {
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        _units = units ?? throw new ArgumentNullException(nameof(units));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
        _rewarded = rewarded ?? throw new ArgumentNullException(nameof(rewarded));
        _interstitial = interstitial ?? throw new ArgumentNullException(nameof(interstitial));
        _loaded = loaded ?? throw new ArgumentNullException(nameof(loaded));
        _settingsConsentState = settingsConsentState ?? throw new ArgumentNullException(nameof(settingsConsentState));
        _openConsent = openConsent ?? throw new ArgumentNullException(nameof(openConsent));
    }

    public void Initialize()
    {
        // A repeated call is ignored, so the handler is attached once. Dispose clears the flag as
        // it detaches the handler.
        if (_subscribed) return;
        _subscribed = true;
        // Subscribed before the start, so that an answer given straight away is not missed; the
        // key also has to be in place before the mediation starts.
        _sdk.SdkInitialized += OnSdkInitializedEvent;
        _sdk.SetSdkKey(_units.SdkKey);
        _sdk.InitializeSdk();
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _sdk.SdkInitialized -= OnSdkInitializedEvent;
    }

    // The mediation answers on its own thread; the rest runs on the main thread.
    private void OnSdkInitializedEvent(AdvertConsentDialogState state) => _async.MoveToMainThread(() => OnSdkInitialized(state));

    internal void OnSdkInitialized(AdvertConsentDialogState state)
    {
        // Loading needs no profile, so both requests come before the profile is looked up. Each
        // starts a check that looks again after about 3 seconds until an advert is ready.
        _interstitial.RequestNewInterstitialAd();
        _rewarded.RequestNewRewardedAd();
        var hasProfile = _profiles.GetPlayerData(out var profile);
        if (hasProfile) profile.LastAdEvent.Reset();
        // The cast goes by number, so both enums must keep the same value for the same state.
        _settingsConsentState((ConsentDialogState)(int)state);
        if (!hasProfile) return;
        // Either is enough to skip the question: the policy accepted in the profile, or a consent
        // the mediation already holds.
        if (profile.GameStats.PrivacyPolicyAccepted || _sdk.HasUserConsent)
        {
            Log.Info(HasConsentLine);
            return;
        }
        switch (state)
        {
            case AdvertConsentDialogState.Applies:
                Log.Info(ShowDialogLine);
                // Queued rather than opened here, because the mediation may answer before the main
                // view is loaded. The other states only write a log line.
                _loaded.AddToQueue(_openConsent, LoadedProcessor.QueueType.MainViewLoaded);
                break;
            case AdvertConsentDialogState.DoesNotApply:
                Log.Info(DoesNotApplyLine);
                break;
            default:
                Log.Info(UnknownLine);
                break;
        }
    }
}
