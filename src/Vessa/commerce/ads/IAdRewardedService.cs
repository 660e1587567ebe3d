namespace Vessa.Commerce;

/// <summary>What screens ask of rewarded adverts: whether one of a type can be shown, and showing it.</summary>
public interface IAdRewardedService
{
    /// <summary>The advert type the shop and the out-of-coins popup play; it pays coins through the service.</summary>
    public const string CoinsAdType = "coins";

    bool IsAdTypeAvailable(string adType);

    /// <summary>
    /// Shows an advert of the type. <paramref name="onSuccess"/> runs on the main thread once it has rewarded
    /// (redeem type Action only); <paramref name="onCancel"/> when it closes, rewarded or not. Callers check
    /// <see cref="IsAdTypeAvailable"/> first: an advert that is not ready shows nothing and calls nothing.
    /// </summary>
    void ShowRewardedVideo(string adType, AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData);

    /// <summary>An advert whose reward is the screen's own action, without a cancel step.</summary>
    void ShowRewardedAd(string adType, Action onSuccess) => ShowRewardedVideo(adType, AdRedeemType.Action, onSuccess, null, -1);
}
