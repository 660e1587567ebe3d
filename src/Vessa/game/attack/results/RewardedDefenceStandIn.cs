using Vessa.Commerce;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The rewarded defence offer until its popup exists: it plays the "defence" advert through the
/// advert seam and grants the defence once the advert has rewarded.
/// </summary>
public static class RewardedDefenceStandIn
{
    public const string DefenceAdType = "defence";

    /// <summary>False (with the not-available alert) when no advert can be shown; otherwise the advert is on its way.</summary>
    public static bool Offer(IAdRewardedService? adverts, AlertService? alerts, Action grant)
    {
        ArgumentNullException.ThrowIfNull(grant);
        if (adverts == null || !adverts.IsAdTypeAvailable(DefenceAdType))
        {
            alerts?.RewardedNotAvailable();
            return false;
        }
        adverts.ShowRewardedAd(DefenceAdType, grant);
        return true;
    }
}
