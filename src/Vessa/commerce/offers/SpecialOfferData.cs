/*
 * Describes a timed offer with its tiers, and reads it from or writes it to JSON. Deserialize
 * takes the texts, the end time and one shared price from the offer's node, then adds a tier for
 * each element of the "Tiers" array. The rest is worked out on demand: the offer's type follows
 * from the newbie flag and the number of tiers, and whether it is active and how long it has left
 * follow from the server clock. Currency lists go through OfferCurrencies in both directions.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.extensions;
using qmx.core.serialization.universal;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>A timed bundle of currencies sold through store products, as the profile reply's server data carries it.</summary>
[Serializable]
public class SpecialOfferData : IHaveID
{
    public string Theme = string.Empty;
    public DisplayType Display;
    public string Title = string.Empty;
    public string Subtitle1 = string.Empty;
    public string Subtitle2 = string.Empty;
    public string Subtitle3 = string.Empty;
    public int Identifier;
    /// <summary>UTC.</summary>
    public DateTime ValidUntil;
    /// <summary>
    /// On by default, and a missing JSON key also reads as true, so an offer has to switch its
    /// countdown off explicitly.
    /// </summary>
    public bool ShowDuration = true;
    public List<OfferTierData> Tiers = new();
    public bool Newbie;

    /// <summary>
    /// Separate from Identifier, which is the number the JSON carries; Deserialize leaves this one
    /// unset.
    /// </summary>
    public int ID { get; set; }

    /// <summary>
    /// The newbie flag wins over the tier count. Otherwise one tier gives Simple and three give
    /// Tiered, while zero, two or four tiers give None, which also leaves ProductId empty.
    /// </summary>
    public OfferType Type => Newbie ? OfferType.Newbie : Tiers.Count switch
    {
        1 => OfferType.Simple,
        3 => OfferType.Tiered,
        _ => OfferType.None,
    };

    /// <summary>The single tier's store product for a simple offer, else empty.</summary>
    public string ProductId => Type == OfferType.Simple ? Tiers[0].ProductId : string.Empty;

    /// <summary>
    /// Compares with the server clock, so changing the device's time does not extend an offer. The
    /// end is exclusive: at ValidUntil itself the offer is no longer active and TimeLeft is zero.
    /// </summary>
    public bool IsActive => Vessa.Net.ServerTime.Now < ValidUntil;

    public TimeSpan TimeLeft => OfferCurrencies.Left(ValidUntil);

    /// <summary>The time left as hours:minutes:seconds (total hours) when the offer shows its duration, else empty.</summary>
    public string VisualTimeLeft => ShowDuration ? TimeLeft.ToShortTimeString() : string.Empty;

    public sealed class Serializer : ISerializer<SpecialOfferData>
    {
        /// <summary>
        /// Used at two levels, for the offer and again inside each tier.
        /// </summary>
        public const string KeyTheme = "Theme";
        public const string KeyDisplayType = "DisplayType";
        public const string KeyTitle = "Title";
        public const string KeySubtitle1 = "Subtitle1";
        public const string KeySubtitle2 = "Subtitle2";
        public const string KeySubtitle3 = "Subtitle3";
        public const string KeyValidUntil = "ValidUntil";
        public const string KeyIdentifier = "Identifier";
        public const string KeyShowDuration = "ShowDuration";
        public const string KeyTiers = "Tiers";
        public const string KeyCost = "Cost";
        public const string KeyItems = "Items";
        public const string KeyBonusItems = "BonusItems";
        public const string KeyProductId = "ProductId";
        public const string KeyMaxPurchases = "MaxPurchases";
        public const string KeyMultiplierDisplayType = "MultiplierDisplayType";
        public const string KeyVisualCoef = "VisualCoef";
        public const string KeyOldPriceCoef = "OldPriceCoef";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(SpecialOfferData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyTheme] = value.Theme;
            node[KeyDisplayType] = (int)value.Display;
            node[KeyTitle] = value.Title;
            node[KeySubtitle1] = value.Subtitle1;
            node[KeySubtitle2] = value.Subtitle2;
            node[KeySubtitle3] = value.Subtitle3;
            // Written as a Unix timestamp, the form in which Deserialize expects it.
            node[KeyValidUntil] = ProfileClock.ToUnixSeconds(value.ValidUntil);
            node[KeyIdentifier] = value.Identifier;
            var tiers = JsonNode.NewArray();
            // Keeps the list order, which matters because tiers are addressed by position, as
            // ProductId does with the first one.
            foreach (var tier in value.Tiers)
            {
                tiers.Add(new JsonNode
                {
                    [KeyItems] = OfferCurrencies.Write(tier.Items),
                    [KeyBonusItems] = OfferCurrencies.Write(tier.Bonus),
                    [KeyProductId] = tier.ProductId,
                    [KeyTheme] = tier.Theme,
                    [KeyMaxPurchases] = tier.MaxCount,
                    [KeyMultiplierDisplayType] = (int)tier.MultiplierType,
                    [KeyVisualCoef] = tier.VisualMultiplier,
                    [KeyOldPriceCoef] = tier.OldPriceMultiplier,
                });
            }
            node[KeyTiers] = tiers;
        }

        public SpecialOfferData Deserialize(JsonNode? node)
        {
            // One price for every tier, from the offer's own "Cost"; no currency when it is absent.
            var costNode = node.GetByKey(KeyCost);
            var cost = costNode is null
                ? PlayerCurrency.Empty()
                : new PlayerCurrency((CurrencyType)costNode.GetByKey(OfferCurrencies.KeyType).TryInt(), costNode.GetByKey(OfferCurrencies.KeyAmount).TryLong());
            // Absent keys get usable defaults: the display falls back to PopAndShop, and a missing
            // end time becomes DateTime.MinValue, so such an offer is never active.
            var offer = new SpecialOfferData
            {
                Theme = node.GetByKey(KeyTheme).TryString(),
                Display = (DisplayType)node.GetByKey(KeyDisplayType).TryInt((int)DisplayType.PopAndShop),
                Title = node.GetByKey(KeyTitle).TryString(),
                Subtitle1 = node.GetByKey(KeySubtitle1).TryString(),
                Subtitle2 = node.GetByKey(KeySubtitle2).TryString(),
                Subtitle3 = node.GetByKey(KeySubtitle3).TryString(),
                ValidUntil = node.GetByKey(KeyValidUntil).TryDateTimeFromUnixTimestamp(DateTime.MinValue),
                Identifier = node.GetByKey(KeyIdentifier).TryInt(),
                ShowDuration = node.GetByKey(KeyShowDuration).TryBool(true),
            };
            var tiers = node.GetByKey(KeyTiers);
            // An offer without a tier array is still returned, with an empty list; its Type is
            // then None.
            if (tiers is null || !tiers.IsArray) return offer;
            foreach (var tier in tiers.Elements)
            {
                // The product id is cut to its short form here, so the tier holds "gold" where the
                // JSON says "shop.pack.gold". A missing multiplier type reads as Value.
                offer.Tiers.Add(new OfferTierData
                {
                    Items = OfferCurrencies.Read(tier.GetByKey(KeyItems)),
                    Bonus = OfferCurrencies.Read(tier.GetByKey(KeyBonusItems)),
                    ProductId = AfterLastDot(tier.GetByKey(KeyProductId).TryString()),
                    Cost = cost,
                    Theme = tier.GetByKey(KeyTheme).TryString(),
                    MaxCount = tier.GetByKey(KeyMaxPurchases).TryInt(),
                    MultiplierType = (MultiplierDisplayType)tier.GetByKey(KeyMultiplierDisplayType).TryInt((int)MultiplierDisplayType.Value),
                    VisualMultiplier = tier.GetByKey(KeyVisualCoef).TryDouble(),
                    OldPriceMultiplier = tier.GetByKey(KeyOldPriceCoef).TryDouble(),
                });
            }
            return offer;
        }

        /// <summary>The store's short product id: the text after the last dot of a full one.</summary>
        private static string AfterLastDot(string productId)
        {
            // LastIndexOf gives -1 when there is no dot, and the id is then returned whole. For
            // "a.b.c" the dot is at 3 and the text from 4, "c", is returned; an id that ends in a
            // dot gives an empty string.
            var dot = productId.LastIndexOf('.');
            return dot < 0 ? productId : productId[(dot + 1)..];
        }
    }
}

/// <summary>One tier of an offer: its store product, price, shown multipliers and the currencies it gives.</summary>
[Serializable]
public class OfferTierData
{
    public string ProductId = string.Empty;
    /// <summary>
    /// When read from JSON, each tier of an offer carries the same price, because the cost belongs
    /// to the offer.
    /// </summary>
    public PlayerCurrency Cost;
    public string Theme = string.Empty;
    /// <summary>
    /// Called "MaxPurchases" in the JSON.
    /// </summary>
    public int MaxCount;
    public double VisualMultiplier;
    /// <summary>
    /// Set explicitly because the enum has no member for 0, which the field would otherwise start
    /// with.
    /// </summary>
    public MultiplierDisplayType MultiplierType = MultiplierDisplayType.Value;
    /// <summary>
    /// The old price appears only above 1; exactly 1, or the initial 0, keeps it off.
    /// </summary>
    public double OldPriceMultiplier;
    public List<PlayerCurrency> Items = new();
    /// <summary>
    /// Has the same form as Items but its own key, "BonusItems"; a missing key gives an empty list,
    /// not null.
    /// </summary>
    public List<PlayerCurrency> Bonus = new();

    /// <summary>Whether a crossed-out old price is shown.</summary>
    public bool IsOldPriceActive => OldPriceMultiplier > 1;
}
