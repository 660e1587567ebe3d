namespace qmx.core.extensions;

/// <summary>
/// Where the formatting helpers read "now" and localized words. The application wires these to the
/// server clock and the localization tables at start; tests pin them to a fixed clock.
/// </summary>
public static class FormatSources
{
    private static readonly Func<DateTime> DefaultServerNow = () => DateTime.UtcNow;
    private static readonly Func<DateTime> DefaultLocalNow = () => DateTime.Now;
    private static readonly Func<string, string> DefaultLocalize = key => key;

    /// <summary>Current server time (UTC); drives age texts such as "5m ago".</summary>
    public static Func<DateTime> ServerNow { get; set; } = DefaultServerNow;

    /// <summary>The device's local now; decides "today" for chat dates.</summary>
    public static Func<DateTime> LocalNow { get; set; } = DefaultLocalNow;

    /// <summary>Localized text of a key; the key itself when there is no entry.</summary>
    public static Func<string, string> Localize { get; set; } = DefaultLocalize;

    public static void ResetToDefaults()
    {
        ServerNow = DefaultServerNow;
        LocalNow = DefaultLocalNow;
        Localize = DefaultLocalize;
    }
}
