/*
 * Runs the shop page against a real purchase flow set up by ShopRig, with a fixed product table
 * and price list. Each test builds its own rig through Rig, shows the page, and then reads either
 * the shop's state or the texts drawn on the page. Purchases start with PurchaseProduct on an item
 * taken from that state. Store answers arrive later, so the tests step or pump the rig before they
 * look at the result.
 */
using Platform;
using qmx.core.commerce;
using qmx.strategy.localization;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Commerce;

/// <summary>The shop page over the real purchase road: its groups, prices, advert item, focus scrolling and taps.</summary>
public sealed class ShopScreenTests : IDisposable
{
    /// <summary>
    /// Keyed by the product ids used in Rows. The entry for coins_zero holds markup on purpose, so
    /// a test can see that it is displayed literally.
    /// </summary>
    private static readonly Dictionary<string, string> Prices = new() { ["bullets_50"] = "£1.49", ["coins_12k"] = "$4.99", ["coins_zero"] = "<b>$9</b>" };

    /// <summary>
    /// One row per case: two normal packs, a pack with no currency at all, a pack of zero coins,
    /// and a pack with an empty product id. Changing the order or number of coin rows shifts the
    /// expected lists and the Take(3) slices in the tests.
    /// </summary>
    private static ShopCommerceData[] Rows() =>
    [
        ShopRig.Row(ProductType.CoinPack, 1, "coins_12k", PlayerCurrency.Coins(12000)),
        ShopRig.Row(ProductType.BulletPack, 1, "bullets_50", PlayerCurrency.Bullets(50)),
        ShopRig.Row(ProductType.CoinPack, 2, "coins_empty"),
        ShopRig.Row(ProductType.CoinPack, 3, "coins_zero", PlayerCurrency.Coins(0)),
        ShopRig.Row(ProductType.CoinPack, 4, "", PlayerCurrency.Coins(300)),
    ];

    private ShopRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Keeps the rig in _rig so that Dispose can release it after the test. Call it once per test:
    /// a second call would replace the field and leave the first rig undisposed.
    /// </summary>
    private ShopRig Rig(long adCoinReward = 2500, bool difficultyRow = true, ShopCommerceData[]? rows = null) =>
        _rig = new ShopRig(rows ?? Rows(), Prices, adCoinReward, difficultyRow);

    private static string Loading => Localization.Instance.GetValue(ShopOffers.LoadingKey);

    [Fact]
    public void The_groups_follow_the_table_with_their_amount_texts_and_the_advert_item_last()
    {
        var rig = Rig().ShowPage();
        var state = rig.Shop.State;

        var bullets = Assert.Single(state.BulletDatas);
        Assert.Equal(Localization.Instance.GetLocalizedText(CurrencyType.Bullets, 50), bullets.AmountText);
        Assert.Equal(CommerceTarget.Bullets(1), bullets.ProductId);
        // The row that gives nothing is left out; the rest keep table order, the advert item comes last.
        Assert.Equal(["12,000", Loading, "300", "+2,500"], state.CoinDatas.Select(d => d.AmountText));
        // Four items remain from four coin rows: one row is dropped and the advert item is added.
        // The zero-coin pack stays in the list, with the loading text where its amount would be.
        Assert.Equal([false, false, false, true], state.CoinDatas.Select(d => d.Ad));
        // The advert item has an ordinary coin target as its product id, so the Ad flag is what
        // tells it apart from a pack.
        Assert.Equal(CommerceTarget.Coins(1), state.CoinDatas[^1].ProductId);
        Assert.Equal("coins_12k_title", state.CoinDatas[0].Title);

        var texts = ShopRig.Texts(rig.Page!);
        Assert.Contains("12,000", texts);
        Assert.Contains("+2,500", texts);
    }

    [Theory]
    [InlineData(true, true, "+2,500")]
    [InlineData(false, true, "")]
    [InlineData(true, false, "")]
    public void The_advert_item_reads_the_difficulty_rows_reward_and_is_empty_without_a_profile_or_a_row(bool profile, bool row, string expected)
    {
        var rig = Rig(difficultyRow: row);
        // The profile is emptied before the page is shown, so the page has to build its items
        // without one.
        if (!profile) rig.Profile.Value = null!;
        rig.ShowPage();
        Assert.Equal(expected, rig.Shop.State.CoinDatas[^1].AmountText);
    }

    [Fact]
    public void Store_rows_show_a_dash_until_the_store_has_answered_and_its_texts_on_the_next_frame_as_plain_text()
    {
        var rig = Rig().ShowPage();
        // The first three coin items are the store packs; Take(3) leaves out the advert item,
        // which has no store price to wait for.
        Assert.Equal(["-", "-", "-"], rig.Shop.State.CoinDatas.Take(3).Select(d => d.Price.Price));
        // A row without a store product shows the loading mark instead of a price.
        Assert.Equal([false, false, true], rig.Shop.State.CoinDatas.Take(3).Select(d => d.Price.IsLoading));

        // The page is already on screen when the store answers, so this covers the refresh of an
        // open page and not just its first drawing.
        rig.StartStore();
        rig.Step();
        var texts = ShopRig.Texts(rig.Page!);
        Assert.Contains("$4.99", texts);
        Assert.Contains("£1.49", texts);
        // The store's text is shown as it came, never read as markup.
        Assert.Contains("<b>$9</b>", texts);
        Assert.Contains(Loading, texts);
        Assert.DoesNotContain("-", texts);
    }

    [Fact]
    public void A_pack_tap_goes_through_the_store_dialog_to_the_success_popup_and_a_second_tap_meanwhile_changes_nothing()
    {
        var rig = Rig().ShowPage();
        rig.StartStore();
        rig.Step();
        // With no preset choice the store dialog stays unanswered, which holds the purchase open
        // long enough for the second tap.
        rig.Choice = null;
        var pack = rig.Shop.State.CoinDatas[0];
        rig.Shop.PurchaseProduct(pack);
        rig.Pump();
        rig.Shop.PurchaseProduct(pack);
        rig.Pump();
        // Two taps lead to one question to the store, and the id asked for is the table's id
        // behind the default prefix.
        Assert.Equal([BillingSettings.DefaultSkuPrefix + "coins_12k"], rig.Asked);
        Assert.True(rig.Purchases.PurchaseInProgress);
        // Coins are paid after the buyer's answer, so the balance is still zero while the purchase
        // is in progress.
        Assert.Equal(0, rig.Player.Currencies.Coins);

        rig.Answer(StoreDialogChoice.Buy);
        rig.Step(3);
        Assert.Equal(12000, rig.Player.Currencies.Coins);
        Assert.False(rig.Purchases.PurchaseInProgress);
        Assert.Contains("sound:PurchaseSound", rig.Rig.Journal);
        Assert.True(rig.Success.IsOpen());
        Assert.Equal([Localization.Instance.GetLocalizedText(CurrencyType.Coins, 12000)], rig.Success.State.SuccessItemDatas.Select(r => r.Text));
        Assert.NotNull(rig.Success.State.SuccessItemDatas[0].Icon);
    }

    [Fact]
    public void The_advert_item_plays_the_coins_advert_paid_by_the_service_or_shows_the_not_available_alert()
    {
        var rig = Rig().ShowPage();
        var advert = rig.Shop.State.CoinDatas[^1];
        // Adverts are not ready yet, so this tap must end in the error alert without starting a
        // show. The same item is tapped again below once Ready is set.
        rig.Shop.PurchaseProduct(advert);
        Assert.Empty(rig.Adverts.Shown);
        Assert.Equal(Vessa.UI.AlertService.AdNotAvailableNowKey, rig.Alerts.LastAlert.Title);
        Assert.Equal(AlertType.Error, rig.Alerts.LastAlert.Type);

        rig.Adverts.Ready = true;
        rig.Shop.PurchaseProduct(advert);
        Assert.Equal(["coins/Currency/-1/-/-"], rig.Adverts.Shown);
    }
}
