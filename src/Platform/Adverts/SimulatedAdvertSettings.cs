namespace Platform;

/// <summary>How the simulated mediation behaves: its delays, its start answer and the faults it can be told to make.</summary>
public sealed record SimulatedAdvertSettings
{
    public const int NoFillCode = 204;

    public TimeSpan InitializeDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>How long an advert plays before Finish can be pressed.</summary>
    public TimeSpan Countdown { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The dialog state reported at start; a first run applies, so the consent popup is met.</summary>
    public AdvertConsentDialogState ConsentDialogState { get; init; } = AdvertConsentDialogState.Applies;

    /// <summary>Where the user-consent flag is kept between runs; none keeps it in memory.</summary>
    public string? ConsentFile { get; init; }

    /// <summary>Loads fail with <see cref="NoFillCode"/>.</summary>
    public bool NoFill { get; init; }

    /// <summary>Loads fail with this code when non-zero.</summary>
    public int LoadErrorCode { get; init; }

    /// <summary>Showing fails with this code when non-zero.</summary>
    public int DisplayErrorCode { get; init; }
}
