/*
 * Holds the attribution start options: the constructor fixes three of them, and the others stay
 * settable afterwards.
 */
namespace Platform;

/// <summary>How the attribution SDK is started.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    public bool SendInBackground { get; set; }

    /// <summary>
    /// DesktopAttribution invokes this inside its first Start, on the caller's thread, so assign it
    /// beforehand.
    /// </summary>
    public Action<AttributionInfo>? AttributionChanged { get; set; }
}
