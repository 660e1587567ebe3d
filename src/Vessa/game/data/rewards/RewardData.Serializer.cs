/*
 * Turns one JSON row into a RewardData: the four key fields are read first, then the numbered
 * currency and count columns are collected into two lists and paired by position. The two parsers
 * live as long as the serializer, so rows read through Default share one learned column layout.
 */
using System.Globalization;
using Kiln.Json;
using qmx.core.pools;
using qmx.core.serialization.universal;
using Vessa.Wallet;

namespace Vessa.Rewards;

public partial struct RewardData
{
    /// <summary>
    /// Reads one reward row of a spreadsheet-style object whose product columns are numbered
    /// ("ProductCurrency_1", "ProductCount_1", …). The column layout is learned from the first row read.
    /// </summary>
    public sealed class Serializer : ISerializer<RewardData>
    {
        public const string KeyType = "Type";
        public const string KeySubType = "SubType";
        public const string KeyTarget = "Target";
        public const string KeySubTarget = "SubTarget";
        public const string KeyCurrencyPattern = @"ProductCurrency_(\d+)$";
        public const string KeyCountPattern = @"ProductCount_(\d+)$";

        private static Serializer? _default;

        private readonly RowCollectionCsvParser _currencyParser = new(KeyCurrencyPattern);
        private readonly RowCollectionCsvParser _countParser = new(KeyCountPattern);

        public static Serializer Default => _default ??= new Serializer();

        /// <summary>Rows are read from data only.</summary>
        public void Serialize(RewardData value, JsonNode jsonData) { }

        /// <exception cref="ArgumentException">The "Type" text names no <see cref="RewardSourceType"/> member.</exception>
        public RewardData Deserialize(JsonNode jsonData)
        {
            var target = new RewardTarget
            {
                Type = jsonData.StringtoEnum<RewardSourceType>(KeyType),
                SubType = jsonData.GetByKey(KeySubType).TryInt(),
                Target = jsonData.GetByKey(KeyTarget).TryInt(),
                SubTarget = jsonData.GetByKey(KeySubTarget).TryInt(),
            };
            // Rented only after the target is read, so an unknown "Type" throws before there is
            // anything to give back.
            var types = ListPool<CurrencyType>.Allocate();
            var counts = ListPool<long>.Allocate();
            try
            {
                // A fresh list rather than a pooled one, because RewardData keeps the list it is
                // given.
                var product = new List<PlayerCurrency>();
                if (jsonData is not null)
                {
                    _currencyParser.ParseAndConvert(jsonData, TryParseCurrency, types);
                    _countParser.ParseAndConvert(jsonData, TryParseCount, counts);
                }
                // Pairing is by position, so unequal lists cannot be matched and the row keeps its
                // target with an empty product. Coins and Bullets with 500 and 10 give two
                // entries; a third currency without a count makes it 3 against 2 and gives none.
                if (types.Count > 0 && types.Count == counts.Count)
                {
                    for (var i = 0; i < types.Count; i++) product.Add(new PlayerCurrency(types[i], counts[i]));
                }
                return new RewardData(target, product);
            }
            finally
            {
                // Runs on a parser exception too, so both lists return to their pools.
                ListPool<CurrencyType>.Free(types);
                ListPool<long>.Free(counts);
            }
        }

        private static bool TryParseCount(string text, out long count) =>
            long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out count);

        /// <summary>
        /// Enum.TryParse also takes numbers and comma-separated names. A number that fits the enum
        /// passes even when no member has it, while joined names pass only if their combined value
        /// is a defined member. Case matters: "coins" does not match Coins.
        /// </summary>
        private static bool TryParseCurrency(string text, out CurrencyType type) =>
            Enum.TryParse(text, ignoreCase: false, out type) && (Enum.IsDefined(type) || long.TryParse(text, out _));
    }
}
