namespace Vessa.Attack;

/// <summary>What the attack scene asks of rewarded adverts: whether one of a type can be shown, and showing it.</summary>
public interface IAdRewardedService
{
    bool IsAdTypeAvailable(string adType);

    /// <summary>Shows the advert; <paramref name="onSuccess"/> runs on the main thread once it has rewarded.</summary>
    void ShowRewardedAd(string adType, Action onSuccess);
}

/// <summary>Until the advert service is composed: no rewarded advert is ever available.</summary>
public sealed class NoAdRewardedService : IAdRewardedService
{
    public bool IsAdTypeAvailable(string adType) => false;

    public void ShowRewardedAd(string adType, Action onSuccess) { }
}
