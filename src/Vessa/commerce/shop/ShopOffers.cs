using qmx.core.extensions;
using qmx.strategy.localization;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>One configured pack as the selling screens show it: its target, its price and the first currency it gives.</summary>
public readonly record struct ShopOffer(CommerceTarget Target, ShopPriceGroupView.ViewData Price, PlayerCurrency First);

/// <summary>The packs of one product type in table order, read the same way by the shop and the two popups.</summary>
public static class ShopOffers
{
    /// <summary>The price text of a row the store has not priced, or one without a store product.</summary>
    public const string NoPrice = "-";

    public const string LoadingKey = "Loading";

    /// <summary>
    /// Appends the packs among the first <paramref name="take"/> targets of <paramref name="type"/>; a row
    /// that gives no currency is left out but still counts toward <paramref name="take"/>.
    /// </summary>
    public static void Collect(CommerceService commerce, ProductType type, int take, List<ShopOffer> offers)
    {
        var targets = new List<CommerceTarget>();
        commerce.GetAudienceShopTargets(type, targets);
        var items = new List<PlayerCurrency>();
        for (var i = 0; i < targets.Count && i < take; i++)
        {
            var target = targets[i];
            items.Clear();
            if (!commerce.GetPurchaseItems(target, items) || items.Count == 0) continue;
            offers.Add(new ShopOffer(target, Price(commerce, target), items[0]));
        }
    }

    /// <summary>
    /// The price of one pack: the store's text ("-" until the store has priced it, or without a store
    /// product), loading while the row has no store product, and the game-currency cost of a row the
    /// store does not sell.
    /// </summary>
    public static ShopPriceGroupView.ViewData Price(CommerceService commerce, CommerceTarget target)
    {
        var store = commerce.IsIapType(target);
        if (!commerce.GetLocalizedCost(target, out var price)) price = NoPrice;
        commerce.GetCost(target, out var cost);
        var loading = !commerce.GetIapProductID(target, out _);
        return new ShopPriceGroupView.ViewData(price, loading, store ? PlayerCurrency.Empty() : cost);
    }

    /// <summary>The shop's amount text: grouped digits for coins, the localized amount for bullets, "Loading" for none.</summary>
    public static string ShopAmountText(PlayerCurrency currency, ProductType type)
    {
        if (currency.Count == 0) return Localization.Instance.GetValue(LoadingKey);
        return type == ProductType.CoinPack ? currency.Count.PrettyString(1000) : Localization.Instance.GetLocalizedText(currency.Type, currency.Count);
    }

    /// <summary>The advert coin reward of the difficulty row in force for the profile; false without a profile or a row.</summary>
    public static bool AdCoinReward(PlayerDataService profiles, DifficultyService difficulty, out long reward)
    {
        reward = 0;
        if (!profiles.GetPlayerData(out var profile) || !difficulty.GetDifficulty(profile.GameCache.NumberOfAttacks, out var row)) return false;
        reward = row.AdCoinReward;
        return true;
    }
}
