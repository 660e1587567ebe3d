namespace qmx.core.extensions;

/// <summary>
/// Where the formatting helpers read the device's local "now" and localized words. The application
/// wires these to the localization tables at start; tests pin them. Ages ("5m ago") are measured
/// against the server clock itself (<see cref="Vessa.Net.ServerTime"/>).
/// </summary>
public static class FormatSources
{
    private static readonly Func<DateTime> DefaultLocalNow = () => DateTime.Now;
    private static readonly Func<string, string> DefaultLocalize = key => key;

    /// <summary>The device's local now; decides "today" for chat dates.</summary>
    public static Func<DateTime> LocalNow { get; set; } = DefaultLocalNow;

    /// <summary>Localized text of a key; the key itself when there is no entry.</summary>
    public static Func<string, string> Localize { get; set; } = DefaultLocalize;

    public static void ResetToDefaults()
    {
        LocalNow = DefaultLocalNow;
        Localize = DefaultLocalize;
    }
}
