namespace qmx.strategy.localization;

/// <summary>Displayed texts by key.</summary>
public interface ILocalization
{
    /// <summary>Reads the table of the device's language.</summary>
    void Initialize();

    /// <summary>The text of <paramref name="key"/>; the key itself when the table lacks it, "" for no key.</summary>
    string GetValue(string? key);
}
