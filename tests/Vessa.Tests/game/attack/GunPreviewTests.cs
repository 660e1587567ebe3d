/*
 * Follows a weapon purchase from the armory row to the preview popup and its buy button, then
 * checks coins, owned weapons, signals, telemetry and popups. OpenFor sends the row's buy event,
 * which opens the preview without buying; Buy sends the window's own event, which attempts the
 * purchase. Both settle the rig, so asserts see the finished result.
 */
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.Game.Attack;

[Collection(StaticNetState.Name)]
public sealed class GunPreviewTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a rig without the out-of-coins popup. Dispose then
    /// releases whichever rig is current.
    /// </summary>
    private ArmoryWindowRig _rig = new ArmoryWindowRig().WithArmory();
    private readonly List<int> _selected = [];

    public GunPreviewTests()
    {
        _rig.Cache.Level = 2;
        _rig.Rig.Bus.Subscribe<WeaponSelectedSignal>(s => _selected.Add(s.WeaponType));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Resolved on each access, so it follows the rig after a swap.
    /// </summary>
    private GunPreviewController Preview => _rig.Rig.Container.Resolve<GunPreviewController>();

    private void OpenFor(int weapon)
    {
        // The row data is built first, since WeaponItem hands over the row that the event carries.
        _rig.Armory.SetViewDatas();
        _rig.Send(WeaponItemView.BuyWeaponEvent, _rig.WeaponItem(weapon));
        _rig.Rig.Settle();
    }

    private void Buy()
    {
        // Dispatches on the window directly, so the logic is tested without depending on the
        // button's place or hit area.
        _rig.Rig.WindowNode(UiPrefabType.GunPreview)!.GetComponent<GunPreviewWindow>()!.EventDispatcher
            .Dispatch(new qmx.core.ui.UIEventArgs(null, null, GunPreviewController.BuyGunEvent));
        _rig.Rig.Settle();
    }

    [Fact]
    public void The_preview_shows_the_weapon_and_its_grouped_price_and_the_buy_button_buys_it_with_the_last_coin()
    {
        // Exactly the price of 4000: an equal balance must suffice and leave 0.
        _rig.Coins = 4000;
        OpenFor(1);
        Assert.True(Preview.IsOpen());
        Assert.Equal(new GunPreviewView.ViewData("Gun1", "About1", null, "4,000", 1.1f), Preview.State.PreviewData);

        // A real click through the host checks that the button is wired to the event that Buy
        // sends by hand.
        _rig.Rig.Host.Click(_rig.Rig.WindowNode(UiPrefabType.GunPreview)!.FindInDescendants(ArmoryTemplates.BuyName)!);
        _rig.Rig.Settle();

        Assert.Equal(0, _rig.Coins);
        Assert.Equal([0, 1], _rig.Cache.WeaponTypeBought);
        Assert.Equal(1, _rig.Cache.SelectedWeaponType);
        Assert.Equal([1], _selected);
        Assert.Contains("BoughtGun:{\"Type\":1,\"Cost\":4000}", _rig.Telemetry);
        Assert.False(Preview.IsOpen());
        Assert.Equal((true, true), (_rig.WeaponItem(1).Bought, _rig.WeaponItem(1).Selected));
        Assert.Equal("Gun1", _rig.Armory.State.UpgradeData.CurrentGun.Title);
    }

    [Fact]
    public void Short_of_coins_the_out_of_coins_popup_opens_over_the_preview_and_nothing_is_charged()
    {
        // One coin below the price, the nearest balance that must be refused.
        _rig.Coins = 3999;
        OpenFor(1);
        Buy();
        Assert.Equal(3999, _rig.Coins);
        Assert.Equal([0], _rig.Cache.WeaponTypeBought);
        Assert.Empty(_selected);
        Assert.True(Preview.IsOpen());
        Assert.True(_rig.Rig.Controller(UiPrefabType.OutOfCoins).IsOpen());
        Assert.Null(_rig.Rig.Probe(UiPrefabType.OutOfCoins).LastParameters);
    }

    [Fact]
    public void Without_an_out_of_coins_popup_in_the_game_the_not_enough_coins_alert_stands_in()
    {
        // The old rig is released before the new one is built, and the level is set again because
        // the constructor prepared only the first rig.
        _rig.Dispose();
        _rig = new ArmoryWindowRig(UiPrefabType.OutOfCoins).WithArmory();
        _rig.Cache.Level = 2;
        _rig.Coins = 10;
        OpenFor(1);
        Buy();
        Assert.Equal("NotEnoughCoins", _rig.LastAlert);
        Assert.True(Preview.IsOpen());
        Assert.Equal(10, _rig.Coins);
    }

    [Fact]
    public void An_owned_weapon_is_not_bought_twice()
    {
        _rig.Coins = 50000;
        OpenFor(1);
        // Ownership changes while the preview is open, so the check must happen at the moment of
        // buying, not just on opening.
        _rig.Cache.WeaponTypeBought.Add(1); // bought meanwhile
        Buy();
        Assert.Equal(50000, _rig.Coins);
        Assert.Equal([0, 1], _rig.Cache.WeaponTypeBought);
        Assert.Empty(_selected);
    }

    /// <summary>
    /// Null and a plain string both fail to be a weapon row, even when the string looks like a
    /// weapon's path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Weapons/weapon_1")]
    public void Anything_but_a_weapon_row_opens_nothing_and_leaves_the_popup_slot_free(string? parameter)
    {
        _rig.Rig.Open(UiPrefabType.GunPreview, parameter);
        _rig.Rig.Settle();
        Assert.False(Preview.IsOpen());
        Assert.Null(Preview.Weapon);
        _rig.Rig.Open(UiPrefabType.Settings);
        _rig.Rig.Settle();
        Assert.True(_rig.Rig.Controller(UiPrefabType.Settings).IsOpen());
    }
}
