/*
 * Holds one row of a currency conversion table together with the serializer that reads it from
 * JSON. Deserialize looks up each field by its key constant, turning currency names into
 * CurrencyType members and range ends into 64-bit numbers. The mapping is one way, since Serialize
 * throws.
 */
using qmx.core;
using qmx.core.serialization.universal;
using Kiln.Json;
using Vessa.Data;

namespace Vessa.Wallet;

/// <summary>For one village level, a range of a base currency against a range of a target currency.</summary>
public class CurrencyConversionEntry : IHaveID
{
    public int VillageLevel;
    public CurrencyType Base;
    public long BaseFrom;
    public long BaseTo;
    public CurrencyType Target;
    public long TargetFrom;
    public long TargetTo;

    /// <summary>
    /// Deserialize does not fill this, so a freshly read row has ID 0 until other code sets it.
    /// </summary>
    public int ID { get; set; }

    public sealed class Serializer : ISerializer<CurrencyConversionEntry>
    {
        /// <summary>
        /// These constants are the key names in the stored data; changing one stops Deserialize
        /// from finding that field in existing rows.
        /// </summary>
        public const string KeyTargetCurrency = "TargetCurrency";
        public const string KeyTargetCurrencyFrom = "TargetCurrencyFrom";
        public const string KeyTargetCurrencyTo = "TargetCurrencyTo";
        public const string KeyBaseCurrency = "BaseCurrency";
        public const string KeyBaseCurrencyFrom = "BaseCurrencyFrom";
        public const string KeyBaseCurrencyTo = "BaseCurrencyTo";
        /// <summary>
        /// Feeds VillageLevel, whose stored name differs from the field's.
        /// </summary>
        public const string KeyDestination = "Destination";

        public void Serialize(CurrencyConversionEntry value, JsonNode node) =>
            throw new NotImplementedException("Conversion rows are read from data only.");

        /// <exception cref="FormatException">A currency text names no <see cref="CurrencyType"/> member.</exception>
        public CurrencyConversionEntry Deserialize(JsonNode? node) => new()
        {
            Target = node.StringtoEnum<CurrencyType>(KeyTargetCurrency),
            TargetFrom = node.GetByKey(KeyTargetCurrencyFrom).TryLong(),
            TargetTo = node.GetByKey(KeyTargetCurrencyTo).TryLong(),
            Base = node.StringtoEnum<CurrencyType>(KeyBaseCurrency),
            BaseFrom = node.GetByKey(KeyBaseCurrencyFrom).TryLong(),
            BaseTo = node.GetByKey(KeyBaseCurrencyTo).TryLong(),
            VillageLevel = node.GetByKey(KeyDestination).TryInt(),
        };
    }
}
