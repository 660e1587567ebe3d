/*
 * Keeps one shown and one closed advert event and reports whether they are still blank. Resetting
 * replaces a part with a new object instead of clearing its fields, so a reference taken earlier
 * keeps the old values. LastAdEventSerializer asks IsDefault() to decide whether there is anything
 * to write.
 */
namespace Vessa.Data;

/// <summary>The last advert shown and closed; memory only (not marked for the field-name form).</summary>
public class LastAdEvent
{
    public AdShownEvent ShownEvent = new();
    public AdClosedEvent ClosedEvent = new();

    public void Reset()
    {
        ResetShown();
        ResetClosed();
    }

    public void ResetShown() => ShownEvent = new AdShownEvent();

    public void ResetClosed() => ClosedEvent = new AdClosedEvent();

    public bool IsShownDefault() => IsDefault(ShownEvent.Event);

    /// <summary>
    /// A click or left-application flag alone makes this part non-default, even when its event
    /// texts are blank.
    /// </summary>
    public bool IsClosedDefault() => !ClosedEvent.AdClicked && !ClosedEvent.AdLeftApplication && IsDefault(ClosedEvent.Event);

    public bool IsDefault() => IsShownDefault() && IsClosedDefault();

    /// <summary>
    /// Null and "" count the same, so one non-empty text, such as the status set by RewardedEvent,
    /// makes the event non-default.
    /// </summary>
    private static bool IsDefault(AdEvent e) => string.IsNullOrEmpty(e.AdPoint) && string.IsNullOrEmpty(e.AdProvider)
        && string.IsNullOrEmpty(e.AdProviderVersion) && string.IsNullOrEmpty(e.AdSdkVersion) && string.IsNullOrEmpty(e.AdStatus)
        && string.IsNullOrEmpty(e.AdType) && string.IsNullOrEmpty(e.AdUnitName) && string.IsNullOrEmpty(e.AdUnitId) && string.IsNullOrEmpty(e.AdPlacement);

    /// <summary>The record the advert services keep for a rewarded advert of <paramref name="adType"/>.</summary>
    public static AdEvent RewardedEvent(string adType, string sdkVersion, string unitId, bool shown) => new()
    {
        AdPoint = string.Empty, AdProvider = string.Empty, AdProviderVersion = string.Empty, AdUnitName = string.Empty,
        AdSdkVersion = sdkVersion, AdStatus = shown ? "ad_shown" : "ad_failed", AdType = "REWARD", AdUnitId = unitId,
        AdPlacement = adType switch { "village" or "unit_repair" => "village", "sorvel" => "home-screen", _ => string.Empty },
    };
}
