/*
 * Holds the list of bought offers and converts it to and from a JSON object with one array under
 * "Offers". Each entry becomes an object of its own in list order, with the end time as a Unix
 * timestamp and the offer type as a number. The list itself checks nothing: duplicate products and
 * expired entries are kept as they come.
 */
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Data;

namespace Vessa.Commerce;

/// <summary>The offers already bought, with how often and which tier.</summary>
[Serializable]
public class OfferCache
{
    public List<OfferCacheData> OfferCacheDatas = new();

    public sealed class Serializer : ISerializer<OfferCache>
    {
        public const string KeyOffers = "Offers";
        public const string KeyProductId = "ProductId";
        public const string KeyValidUntil = "ValidUntil";
        public const string KeyAmount = "Amount";
        public const string KeyType = "Type";
        /// <summary>
        /// Differs from the "TieredIndex" key of the last purchase record, so the two formats
        /// cannot share a key constant.
        /// </summary>
        public const string KeyTierIndex = "TierIndex";
        public const string KeyNewbie = "Newbie";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(OfferCache value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            var offers = JsonNode.NewArray();
            foreach (var entry in value.OfferCacheDatas)
            {
                offers.Add(new JsonNode
                {
                    [KeyProductId] = entry.ProductId,
                    [KeyValidUntil] = ProfileClock.ToUnixSeconds(entry.ValidUntil),
                    [KeyAmount] = entry.AmountBought,
                    [KeyType] = (int)entry.OfferType,
                    [KeyTierIndex] = entry.TierIndex,
                    [KeyNewbie] = entry.Newbie,
                });
            }
            // Sets the whole array at once, so offers already under this key in the caller's node
            // are replaced, not merged.
            node[KeyOffers] = offers;
        }

        public OfferCache Deserialize(JsonNode? node)
        {
            var cache = new OfferCache();
            var offers = node.GetByKey(KeyOffers);
            // Without a usable array the result is an empty cache, not null, so callers can go
            // through the list directly.
            if (offers is null || !offers.IsArray) return cache;
            foreach (var entry in offers.Elements)
            {
                // An entry with missing keys is still added. Its end time then becomes
                // DateTime.MinValue, which counts as long past, and its type becomes None.
                cache.OfferCacheDatas.Add(new OfferCacheData
                {
                    ProductId = entry.GetByKey(KeyProductId).TryString(),
                    ValidUntil = entry.GetByKey(KeyValidUntil).TryDateTimeFromUnixTimestamp(DateTime.MinValue),
                    AmountBought = entry.GetByKey(KeyAmount).TryInt(),
                    OfferType = (OfferType)entry.GetByKey(KeyType).TryInt((int)OfferType.None),
                    TierIndex = entry.GetByKey(KeyTierIndex).TryInt(),
                    Newbie = entry.GetByKey(KeyNewbie).TryBool(),
                });
            }
            return cache;
        }
    }
}

/// <summary>One bought offer of the cache.</summary>
[Serializable]
public class OfferCacheData
{
    public string ProductId = string.Empty;
    /// <summary>UTC.</summary>
    public DateTime ValidUntil;
    /// <summary>
    /// Saved under the shorter key "Amount".
    /// </summary>
    public int AmountBought;
    public OfferType OfferType;
    public int TierIndex;
    public bool Newbie;
}
