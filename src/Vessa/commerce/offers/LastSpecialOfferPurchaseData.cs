/*
 * Keeps a record of the latest offer purchase and converts it to and from JSON. Serialize writes
 * the fields into a node the caller supplies, and Deserialize builds a fresh record, filling in
 * defaults for absent keys. ClearData brings an existing record back to the values a new one
 * starts with.
 */
using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>The last offer the player bought: which product, which tier and what it gave.</summary>
[Serializable]
public class LastSpecialOfferPurchaseData
{
    public string ProductId = string.Empty;
    /// <summary>
    /// -1 stands for no tier, since 0 is a valid index; ClearData and a missing JSON key give -1
    /// too.
    /// </summary>
    public int TieredIndex = -1;
    public string ProductDbId = string.Empty;
    public string AdditionalInfo = string.Empty;
    public OfferType OfferType;
    public List<PlayerCurrency> OrderedItems = new();

    /// <summary>
    /// Empties the item list in place instead of replacing it, so whoever holds the same list sees
    /// it emptied as well.
    /// </summary>
    public void ClearData()
    {
        ProductId = string.Empty;
        AdditionalInfo = string.Empty;
        ProductDbId = string.Empty;
        TieredIndex = -1;
        OfferType = OfferType.None;
        OrderedItems.Clear();
    }

    public sealed class Serializer : ISerializer<LastSpecialOfferPurchaseData>
    {
        public const string KeyProductId = "ProductId";
        public const string KeyProductDbId = "ProductDbId";
        public const string KeyTieredIndex = "TieredIndex";
        public const string KeyAdditionalInfo = "AdditionalInfo";
        public const string KeyOfferType = "OfferType";
        public const string KeyOrderedItems = "OrderedItems";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(LastSpecialOfferPurchaseData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyProductId] = value.ProductId;
            node[KeyProductDbId] = value.ProductDbId;
            node[KeyTieredIndex] = value.TieredIndex;
            node[KeyAdditionalInfo] = value.AdditionalInfo;
            // Stored as the enum's number, so renumbering OfferType would change the meaning of
            // saved records.
            node[KeyOfferType] = (int)value.OfferType;
            node[KeyOrderedItems] = OfferCurrencies.Write(value.OrderedItems);
        }

        /// <summary>
        /// A missing offer type reads as None, and a missing or non-array item list as an empty
        /// one.
        /// </summary>
        public LastSpecialOfferPurchaseData Deserialize(JsonNode? node) => new()
        {
            ProductId = node.GetByKey(KeyProductId).TryString(),
            ProductDbId = node.GetByKey(KeyProductDbId).TryString(),
            TieredIndex = node.GetByKey(KeyTieredIndex).TryInt(-1),
            AdditionalInfo = node.GetByKey(KeyAdditionalInfo).TryString(),
            OfferType = (OfferType)node.GetByKey(KeyOfferType).TryInt((int)OfferType.None),
            OrderedItems = OfferCurrencies.Read(node.GetByKey(KeyOrderedItems)),
        };
    }
}
