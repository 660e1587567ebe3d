/*
 * Drives the out-of-coins, out-of-bullets and purchase success popups by dispatching their window
 * events through ShopRig, then reads controller state, rendered labels and the player's wallet.
 * Purchases pass through the simulated store, which answers Buy at once because the rig's Choice
 * is left at its default. Adverts go to a double that only records the request until the test ends
 * it. Tests that need prices or purchases start and pump the store before opening a popup.
 */
using Platform;
using qmx.strategy.localization;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Commerce;

/// <summary>The out-of-coins and out-of-bullets popups and the purchase success popup over the real purchase road.</summary>
public sealed class OutOfItemPopupTests : IDisposable
{
    /// <summary>
    /// Keys are the short product ids used by the rows below. The id c2 is left out, so that row
    /// has neither a price nor a store product.
    /// </summary>
    private static readonly Dictionary<string, string> Prices = new()
    {
        ["c1"] = "$0.99", ["c3"] = "$2.99", ["c4"] = "$3.99", ["c5"] = "$4.99", ["b1"] = "£1.49", ["b2"] = "£2.49",
    };

    private readonly ShopRig _rig = new(
    [
        ShopRig.Row(ProductType.CoinPack, 1, "c1", PlayerCurrency.Coins(5000)),
        ShopRig.Row(ProductType.CoinPack, 2, "c2"),
        ShopRig.Row(ProductType.CoinPack, 3, "c3", PlayerCurrency.Coins(30000)),
        ShopRig.Row(ProductType.CoinPack, 4, "c4", PlayerCurrency.Coins(40000)),
        ShopRig.Row(ProductType.CoinPack, 5, "c5", PlayerCurrency.Coins(50000)),
        ShopRig.Row(ProductType.BulletPack, 1, "b1", PlayerCurrency.Bullets(20)),
        ShopRig.Row(ProductType.BulletPack, 2, "b2", PlayerCurrency.Bullets(50)),
    ], Prices, adCoinReward: 2500);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Opens a window and gives it two frames, so that its state and labels can be read afterwards.
    /// </summary>
    private void Open(UiPrefabType kind)
    {
        _rig.Rig.Ui.Open(kind);
        _rig.Step(2);
    }

    [Fact]
    public void The_out_of_coins_popup_shows_the_first_three_coin_rows_with_prices_and_the_advert_reward_in_plain_digits()
    {
        // Initialising only queues the store's answer; it has to be pumped before the popup opens
        // for the prices to be there.
        _rig.StartStore();
        _rig.Pump();
        Open(UiPrefabType.OutOfCoins);
        Assert.True(_rig.OutOfCoins.IsOpen());
        // The second row gives nothing: it is left out but counts toward the three.
        Assert.Equal([CommerceTarget.Coins(1), CommerceTarget.Coins(3)], _rig.OutOfCoins.State.CoinDatas.Select(d => d.ProductId));
        Assert.Equal([Localization.Instance.GetLocalizedText(CurrencyType.Coins, 5000), Localization.Instance.GetLocalizedText(CurrencyType.Coins, 30000)],
            _rig.OutOfCoins.State.CoinDatas.Select(d => d.AmountText));
        var texts = ShopRig.Texts(_rig.WindowNode(UiPrefabType.OutOfCoins));
        // The reward is the adCoinReward of 2500 given to the rig, written without the localized
        // formatting that the pack amounts use.
        Assert.Contains("+2500", texts);
        Assert.Contains("$0.99", texts);
        Assert.Contains("$2.99", texts);
        // The fourth row has a price and coins, so only the limit of three keeps it out: rows 1, 2
        // and 3 are taken, and row 2 is then dropped.
        Assert.DoesNotContain("$3.99", texts);
    }

    [Fact]
    public void The_advert_button_shows_the_alert_when_none_is_ready_and_a_finished_or_cancelled_advert_closes_the_popup_without_paying()
    {
        Open(UiPrefabType.OutOfCoins);
        _rig.Send(UiPrefabType.OutOfCoins, OutOfItemAdView.EventAdPressed);
        _rig.Step(2);
        Assert.Equal(AlertService.AdNotAvailableNowKey, _rig.Alerts.LastAlert.Title);
        Assert.True(_rig.OutOfCoins.IsOpen());
        // With nothing ready, the request must stop at the alert and not reach the advert service.
        Assert.Empty(_rig.Adverts.Shown);

        _rig.Adverts.Ready = true;
        // Both endings must close the popup. The alert left it open for the first pass; the second
        // pass has to reopen it because the first one closed it.
        foreach (var end in new Action[] { _rig.Adverts.Finish, _rig.Adverts.Cancel })
        {
            if (!_rig.OutOfCoins.IsOpen()) Open(UiPrefabType.OutOfCoins);
            _rig.Send(UiPrefabType.OutOfCoins, OutOfItemAdView.EventAdPressed);
            // Read as type, redeem type, sub data, and whether each callback was given. Both are
            // present, since either one has to close the popup.
            Assert.Equal("coins/Currency/-1/success/cancel", _rig.Adverts.Shown[^1]);
            Assert.True(_rig.OutOfCoins.IsOpen());
            end();
            _rig.Step(10);
            Assert.False(_rig.OutOfCoins.IsOpen());
        }
        // The advert service pays the coins; the popup pays nothing.
        Assert.Equal(0, _rig.Player.Currencies.Coins);
    }

    [Fact]
    public void A_purchase_closes_the_out_of_bullets_popup_and_opens_the_success_popup()
    {
        _rig.StartStore();
        _rig.Pump();
        Open(UiPrefabType.OutOfBullets);
        Assert.Equal([Localization.Instance.GetLocalizedText(CurrencyType.Bullets, 20), Localization.Instance.GetLocalizedText(CurrencyType.Bullets, 50)],
            _rig.OutOfBullets.State.OutOfItemGroupData.Select(d => d.AmountText));
        // Index 1 is the b2 pack, which gives the 50 bullets checked below. The row's own data
        // object travels with the event to say which pack was pressed.
        _rig.Send(UiPrefabType.OutOfBullets, OutOfItemView.EventOutOfItemPressed, _rig.OutOfBullets.State.OutOfItemGroupData[1]);
        _rig.Step(10);
        Assert.Equal(50, _rig.Player.Currencies.Bullets);
        Assert.False(_rig.OutOfBullets.IsOpen());
        Assert.True(_rig.Success.IsOpen());
        Assert.Contains(Localization.Instance.GetLocalizedText(CurrencyType.Bullets, 50), ShopRig.Texts(_rig.WindowNode(UiPrefabType.PurchaseSuccess)));
        // Collecting closes the success popup, which must be gone before the coin popup is tried.
        _rig.Send(UiPrefabType.PurchaseSuccess, PurchaseSuccessController.CollectRewardEvent);
        _rig.Step(10);
        Assert.False(_rig.Success.IsOpen());

        // The coin popup's pack takes the same road; the success popup then takes the sub-popup slot.
        Open(UiPrefabType.OutOfCoins);
        _rig.Send(UiPrefabType.OutOfCoins, OutOfItemView.EventOutOfItemPressed, _rig.OutOfCoins.State.CoinDatas[0]);
        _rig.Step(10);
        Assert.Equal(5000, _rig.Player.Currencies.Coins);
        Assert.True(_rig.Success.IsOpen());
    }

    [Fact]
    public void The_success_popup_opens_only_with_currencies_and_words_an_unlimited_attack_in_its_format()
    {
        // Opened without a list of currencies, the popup has nothing to show and must stay closed.
        _rig.Rig.Ui.Open(UiPrefabType.PurchaseSuccess);
        _rig.Step(3);
        Assert.False(_rig.Success.IsOpen());

        _rig.Rig.Ui.Open(UiPrefabType.PurchaseSuccess, new List<PlayerCurrency> { PlayerCurrency.Coins(5000), new(CurrencyType.UnlimitedAttack, 30) });
        _rig.Step(3);
        Assert.True(_rig.Success.IsOpen());
        // Coins appear as their plain localized amount, while the unlimited attack's amount is
        // first localized and then placed inside a second text.
        Assert.Equal([Localization.Instance.GetLocalizedText(CurrencyType.Coins, 5000),
                Localization.Instance.Format(PurchaseSuccessController.UnlimitedAttackKey, Localization.Instance.GetLocalizedText(CurrencyType.UnlimitedAttack, 30))],
            _rig.Success.State.SuccessItemDatas.Select(r => r.Text));
        Assert.All(_rig.Success.State.SuccessItemDatas, r => Assert.NotNull(r.Icon));
        _rig.Send(UiPrefabType.PurchaseSuccess, Vessa.UI.CloseButtonView.EventCloseClicked);
        _rig.Step(10);
        Assert.False(_rig.Success.IsOpen());
    }
}
