namespace Platform;

/// <summary>What the simulated mediation does when an advert is asked for.</summary>
public enum RewardedAdvertSwitch
{
    /// <summary>An advert is always loaded and is watched to the end.</summary>
    Finished,
    /// <summary>An advert is always loaded and the viewer closes it early.</summary>
    Cancelled,
    /// <summary>No advert ever loads.</summary>
    NotAvailable,
}

/// <summary>
/// A rewarded-advert mediation on this machine: its switch decides whether an advert is loaded and how
/// watching it ends. The answer comes from a worker thread after <see cref="Duration"/>, as a real
/// mediation's callbacks do, so callers must hand it to their own thread.
/// </summary>
public sealed class SimulatedRewardedAdverts : IRewardedAdverts
{
    public const string SettingsKey = "ads.rewarded";

    public SimulatedRewardedAdverts(RewardedAdvertSwitch answer, TimeSpan? duration = null)
    {
        Answer = answer;
        Duration = duration ?? TimeSpan.FromMilliseconds(300);
    }

    /// <summary>Read at every question, so it can be turned while the game runs.</summary>
    public RewardedAdvertSwitch Answer { get; set; }

    /// <summary>How long an advert plays before it answers.</summary>
    public TimeSpan Duration { get; set; }

    public bool IsReady => Answer != RewardedAdvertSwitch.NotAvailable;

    public void Show(Action<RewardedAdvertOutcome> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var outcome = Answer switch
        {
            RewardedAdvertSwitch.Finished => RewardedAdvertOutcome.Rewarded,
            RewardedAdvertSwitch.Cancelled => RewardedAdvertOutcome.Closed,
            _ => RewardedAdvertOutcome.FailedToDisplay,
        };
        var duration = Duration;
        _ = Task.Run(async () =>
        {
            await Task.Delay(duration).ConfigureAwait(false);
            answer(outcome);
        });
    }

    /// <summary>The switch named by a setting ("finished", "cancelled", "unavailable"); anything else is <see cref="RewardedAdvertSwitch.Finished"/>.</summary>
    public static RewardedAdvertSwitch ParseSwitch(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "cancelled" or "canceled" => RewardedAdvertSwitch.Cancelled,
        "unavailable" or "notavailable" or "not_available" => RewardedAdvertSwitch.NotAvailable,
        _ => RewardedAdvertSwitch.Finished,
    };
}
