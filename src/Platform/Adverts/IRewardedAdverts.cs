namespace Platform;

/// <summary>How a rewarded advert that was asked to show ended.</summary>
public enum RewardedAdvertOutcome
{
    /// <summary>Watched to the end: the reward is earned, then the advert closed.</summary>
    Rewarded,
    /// <summary>Closed before the end: no reward.</summary>
    Closed,
    /// <summary>Could not be shown.</summary>
    FailedToDisplay,
}

/// <summary>The advert mediation's rewarded video: whether one is loaded, and showing it.</summary>
public interface IRewardedAdverts
{
    /// <summary>An advert is loaded and can be shown now.</summary>
    bool IsReady { get; }

    /// <summary>Shows the loaded advert; <paramref name="answer"/> is called once, on a thread of the mediation's own.</summary>
    void Show(Action<RewardedAdvertOutcome> answer);
}
