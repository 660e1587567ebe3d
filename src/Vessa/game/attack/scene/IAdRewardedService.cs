using Vessa.Commerce;

namespace Vessa.Attack;

/// <summary>What the screens ask of rewarded adverts: whether one of a type can be shown, and showing it.</summary>
public interface IAdRewardedService
{
    /// <summary>The advert type the shop and the out-of-coins popup play; it pays coins through the service.</summary>
    public const string CoinsAdType = "coins";

    bool IsAdTypeAvailable(string adType);

    /// <summary>Shows the advert; <paramref name="onSuccess"/> runs on the main thread once it has rewarded.</summary>
    void ShowRewardedAd(string adType, Action onSuccess);

    /// <summary>
    /// Shows the advert and pays it by <paramref name="redeemType"/>: Currency deposits the type's reward
    /// in the service, Action leaves the reward to <paramref name="onSuccess"/>. <paramref name="onSuccess"/>
    /// runs once it has rewarded, <paramref name="onCancel"/> when it closes without a reward; either may be none.
    /// </summary>
    void ShowRewardedVideo(string adType, AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData)
    {
        if (redeemType == AdRedeemType.Action && onSuccess != null) ShowRewardedAd(adType, onSuccess);
    }
}

/// <summary>Until the advert service is composed: no rewarded advert is ever available.</summary>
public sealed class NoAdRewardedService : IAdRewardedService
{
    public bool IsAdTypeAvailable(string adType) => false;

    public void ShowRewardedAd(string adType, Action onSuccess) { }
}
