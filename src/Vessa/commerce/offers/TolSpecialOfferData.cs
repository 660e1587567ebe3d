/*
 * Holds one time-limited offer and the nested serializer that builds it from a JSON node.
 * Deserialize looks up each field under its key constant, and whether the offer still runs is
 * worked out on demand from ValidUntil.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.serialization.universal;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>A single timed offer of one store product; only ever read.</summary>
public class TolSpecialOfferData : IHaveID
{
    public string ProductId = string.Empty;
    public string Title = string.Empty;
    public string Subtitle = string.Empty;
    /// <summary>UTC.</summary>
    public DateTime ValidUntil;
    public List<PlayerCurrency> OrderedItems = new();

    public int ID { get; set; }

    /// <summary>
    /// The comparison is strict, so the offer has already ended at the exact moment of ValidUntil.
    /// An unset ValidUntil is DateTime.MinValue and counts as expired.
    /// </summary>
    public bool IsActive => Vessa.Net.ServerTime.Now < ValidUntil;

    public TimeSpan TimeLeft => OfferCurrencies.Left(ValidUntil);

    public sealed class Serializer : ISerializer<TolSpecialOfferData>
    {
        public const string KeyProductId = "ProductId";
        public const string KeyTitle = "Title";
        public const string KeySubtitle = "Subtitle";
        public const string KeyValidUntil = "ValidUntil";
        public const string KeyOrderedItems = "OrderedItems";

        private static Serializer? _default;

        /// <summary>
        /// Created on first access and then reused; the serializer keeps no per-record state.
        /// </summary>
        public static Serializer Default => _default ??= new Serializer();

        /// <summary>The client never sends this record.</summary>
        public void Serialize(TolSpecialOfferData value, JsonNode node) { }

        /// <summary>
        /// ID is not read from the node, so it stays 0 until a caller sets it.
        /// </summary>
        public TolSpecialOfferData Deserialize(JsonNode? node) => new()
        {
            ProductId = node.GetByKey(KeyProductId).TryString(),
            Title = node.GetByKey(KeyTitle).TryString(),
            Subtitle = node.GetByKey(KeySubtitle).TryString(),
            ValidUntil = node.GetByKey(KeyValidUntil).TryDateTimeFromUnixTimestamp(DateTime.MinValue),
            OrderedItems = OfferCurrencies.Read(node.GetByKey(KeyOrderedItems)),
        };
    }
}
