/*
 * Supplies the integer sort key for conversion rows through one lazily created shared instance.
 */
using qmx.core.collections;

namespace Vessa.Wallet;

/// <summary>Sorts conversion rows by village level.</summary>
public sealed class ConversionComparer : IIntComparableValue<CurrencyConversionEntry>
{
    private static ConversionComparer? _default;

    public static ConversionComparer Default => _default ??= new ConversionComparer();

    /// <summary>
    /// A null row counts as level 0 instead of throwing, so it ties with real level 0 rows.
    /// </summary>
    public int GetValue(CurrencyConversionEntry source) => source?.VillageLevel ?? 0;
}
