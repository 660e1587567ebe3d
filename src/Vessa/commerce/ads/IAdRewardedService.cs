namespace Vessa.Commerce;

/// <summary>What screens ask of rewarded adverts: whether one of a type can be shown, and showing it.</summary>
public interface IAdRewardedService
{
    /// <summary>The advert type the shop and the out-of-coins popup play; it pays coins through the service.</summary>
    public const string CoinsAdType = "coins";

    bool IsAdTypeAvailable(string adType);

    /// <summary>Shows the advert; <paramref name="onSuccess"/> runs on the main thread once it has rewarded.</summary>
    void ShowRewardedAd(string adType, Action onSuccess);

    /// <summary>
    /// Shows the advert and pays it by <paramref name="redeemType"/>: Currency deposits the type's reward in
    /// the service, Action leaves the reward to <paramref name="onSuccess"/>, which runs on the main thread
    /// once it has rewarded; <paramref name="onCancel"/> runs when the advert closes or fails to play. Callers check
    /// <see cref="IsAdTypeAvailable"/> first: an advert that is not ready shows nothing and calls nothing.
    /// An implementation without payment of its own only plays Action adverts.
    /// </summary>
    void ShowRewardedVideo(string adType, AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData)
    {
        if (redeemType == AdRedeemType.Action && onSuccess != null) ShowRewardedAd(adType, onSuccess);
    }
}
