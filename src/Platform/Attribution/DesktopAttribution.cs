namespace Platform;

/// <summary>
/// The desktop's attribution: keeps the configuration it was started with (a second start is
/// ignored, as the phone SDK does) and reports an organic install once.
/// </summary>
public sealed class DesktopAttribution : IAttribution
{
    public static readonly AttributionInfo Organic = new("Organic", "Organic");

    public bool IsStarted => Config != null;

    public AttributionConfig? Config { get; private set; }

    public int IgnoredStarts { get; private set; }

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (Config != null)
        {
            IgnoredStarts++;
            return;
        }
        Config = config;
        config.AttributionChanged?.Invoke(Organic);
    }
}
