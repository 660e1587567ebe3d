using System.Text.RegularExpressions;

namespace Vessa.DevServer;

/// <summary>
/// The fault switches tests and developers flip: maintenance, forbidden log-in, a minimum app version,
/// added latency, a broken reply body, a failing server and a refused notification hub. Read on every request; changed by options or the
/// loopback-only control endpoint. Members are PascalCase on the wire.
/// </summary>
public sealed partial class FaultSettings
{
    public const int MaxLatencyMs = 120_000;

    /// <summary>Game endpoints answer 503 with a restore time.</summary>
    public bool Maintenance { get; set; }

    /// <summary>The restore time announced during maintenance (unix seconds); null means ten minutes from now.</summary>
    public long? RestoreAt { get; set; }

    /// <summary>Every path but the control endpoints and the probe file answers 423.</summary>
    public bool LoginForbidden { get; set; }

    /// <summary>Sent as the minimum-version header of every reply when set, e.g. "1.2.0".</summary>
    public string? MinVersion { get; set; }

    /// <summary>Milliseconds every reply is held back.</summary>
    public int LatencyMs { get; set; }

    /// <summary>Replies of the game and telemetry endpoints carry a body that is not JSON; profile pictures one that is no picture.</summary>
    public bool BrokenBody { get; set; }

    /// <summary>The game and telemetry endpoints answer 500, as a back-end that is up but failing.</summary>
    public bool ServerError { get; set; }

    /// <summary>Every notification hub connection is dropped when this is set, and new ones are refused (503) while it stays set.</summary>
    public bool HubRefused { get; set; }

    /// <summary>The chat logs endpoint answers 500, as a chat back-end that is down.</summary>
    public bool ChatLogsFail { get; set; }

    public FaultSettings Copy() => (FaultSettings)MemberwiseClone();

    public bool IsValid(out string problem)
    {
        problem = string.Empty;
        if (LatencyMs is < 0 or > MaxLatencyMs) problem = $"LatencyMs must be from 0 to {MaxLatencyMs}";
        else if (RestoreAt is < 0) problem = "RestoreAt must not be negative";
        else if (MinVersion != null && !IsVersionText(MinVersion)) problem = "MinVersion must look like 1.2.3";
        return problem.Length == 0;
    }

    /// <summary>True for a version of three numbers, as "1.2.3".</summary>
    public static bool IsVersionText(string text) => VersionText().IsMatch(text);

    // \z, not $: "$" also matches before a final newline, which would then go out in a header.
    [GeneratedRegex(@"\A[0-9]{1,4}\.[0-9]{1,4}\.[0-9]{1,4}\z", RegexOptions.CultureInvariant)]
    private static partial Regex VersionText();
}
