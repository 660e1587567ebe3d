/*
 * Drives the armory window's controller through the real services held by ArmoryWindowRig and
 * checks what the player would see and what the profile keeps. A test writes coins, level or owned
 * items straight into the profile, calls SetViewDatas so that the controller's State follows, and
 * then either sends a window event with Send or clicks a node of the built window. Results are
 * read from State, the cache, the coins, the recorded telemetry and the last alert. Node checks
 * need a few host steps first, because the window catches up with State on later frames. The three
 * classes cover the pages and upgrades, the purchases and selections, and the badge, ribbons and
 * tabs.
 */
using Vessa.Attack;
using Vessa.Attack.Arenas;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Tests.net;
using Vessa.UI;
using static Vessa.Tests.Game.Attack.ArmoryWindowRig;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// xUnit builds a new instance for each test, so each one starts from a fresh profile and the rows
/// of WithArmory, and Dispose tears the rig down afterwards. The shared collection name keeps these
/// classes from running in parallel with one another.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class ArmoryPagesTests : IDisposable
{
    private readonly ArmoryWindowRig _rig = new ArmoryWindowRig().WithArmory();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The rig lists its rows out of order, so types 0 to 3 in sequence prove the sort by
    /// ShopOrder. Requirements are stored from zero and shown from one: bullet 3 requires level 4
    /// and reads "Reach Arena 5". An item is locked while its required level is above the
    /// profile's, so at level 1 bullet 2 (level 1) is open and weapons 1 and 2 (level 2) are not.
    /// </summary>
    [Fact]
    public void The_lists_follow_the_shop_order_with_their_requirements_and_a_free_bullet_is_owned_without_a_purchase()
    {
        _rig.Cache.BullletTypeBought = [];
        _rig.Cache.Level = 1;
        _rig.Armory.SetViewDatas();

        // The list was emptied above, so it is the rebuild that puts bullet 0, whose cost is 0,
        // back among the owned ones.
        Assert.Equal([0], _rig.Cache.BullletTypeBought);
        var bullets = _rig.Armory.State.CustomBulletDatas;
        Assert.Equal([0, 1, 2, 3], bullets.Select(b => b.Type));
        Assert.Equal(["Reach Arena 1", "Reach Arena 1", "Reach Arena 2", "Reach Arena 5"], bullets.Select(b => b.Requirments));
        Assert.Equal([(true, true, false), (false, false, false), (false, false, false), (false, false, true)], bullets.Select(b => (b.Bought, b.Selected, b.Locked)));
        var weapons = _rig.Armory.State.WeaponDatas;
        Assert.Equal([0, 1, 2, 3], weapons.Select(w => w.Type));
        Assert.Equal(["Reach arena 1", "Reach arena 3", "Reach arena 3", "Reach arena 8"], weapons.Select(w => w.Requirments));
        Assert.Equal([(true, true, false), (false, false, true), (false, false, true), (false, false, true)], weapons.Select(w => (w.Bought, w.Selected, w.Locked)));
        // The rig scales a weapon by 1 + type / 10, which gives 1.3 for type 3.
        Assert.Equal(1.3f, weapons[3].ScaleUI);
        Assert.Equal(("Gun0", "About0"), (_rig.Armory.State.UpgradeData.CurrentGun.Title, _rig.Armory.State.UpgradeData.CurrentGun.Subtitle));
    }

    [Fact]
    public void Without_a_profile_or_a_configuration_the_rebuild_empties_the_lists_and_pushes_nothing()
    {
        // The lists are filled first, so that finding them empty after the configuration is gone
        // shows a real clearing.
        _rig.Armory.SetViewDatas();
        Assert.NotEmpty(_rig.Armory.State.WeaponDatas);
        _rig.Config.Value = null!;
        _rig.Armory.SetViewDatas();
        Assert.Empty(_rig.Armory.State.WeaponDatas);
        Assert.Empty(_rig.Armory.State.CustomBulletDatas);
        Assert.False(_rig.Armory.GetFooterNotificationNumber(out _));
    }

    /// <summary>
    /// The shown level is the stored one plus one, the cost comes from the row of the current
    /// level, and the added power is the difference to the next row: 12 - 10 = +2 at level 0, 15 -
    /// 12 = +3 at level 1. Level 2 is the last row, so cost and added power are empty and only the
    /// completed button is enabled, whatever the coins.
    /// </summary>
    [Theory]
    // coins, level → coin button disabled, advert disabled, completed disabled, cost, level text, power, added power
    [InlineData(799, 0, true, false, true, "800", "1", "10", "+2")]
    [InlineData(800, 0, false, true, true, "800", "1", "10", "+2")]
    [InlineData(3200, 1, false, true, true, "3200", "2", "12", "+3")]
    [InlineData(99999, 2, true, true, false, "", "3", "15", "")]
    public void The_upgrade_page_offers_coins_when_affordable_the_advert_when_not_and_completion_at_the_last_level(
        long coins, int level, bool coinOff, bool advertOff, bool completedOff, string cost, string levelText, string power, string added)
    {
        _rig.Coins = coins;
        // Upgrading through the service raises the level without taking coins, which is why 3200
        // coins still cover the 3200 of level 1 in the third case.
        for (var i = 0; i < level; i++) _rig.Service.UpgradeWeapon(1, false);
        _rig.Armory.SetViewDatas();
        var page = _rig.Armory.State.UpgradeData;
        Assert.Equal((coinOff, advertOff, completedOff), (page.UpgradeData.Disabled, page.UpgradeAdData.Disabled, page.CompletedData.Disabled));
        Assert.Equal((cost, levelText, power, added), (page.UpgradeCost, page.Level, page.CurrentPower, page.AddedPower));
    }

    [Fact]
    public void An_upgrade_with_coins_pays_the_current_level_and_none_is_sold_past_the_last_level()
    {
        _rig.Coins = 20000;
        _rig.Armory.SetViewDatas();
        // The price is that of the level being left: 20000 - 800 = 19200, then 19200 - 3200 =
        // 16000. The 7200 of the last row is not charged, because there is no level after it.
        _rig.Send(ArmoryController.UpgradeEvent);
        Assert.Equal((1, 19200L), (_rig.Service.GetUpgradeLevel(1), _rig.Coins));
        Assert.Contains("UpgradeGun:{\"WeaponLevel\":1,\"Rewarded\":false}", _rig.Telemetry);
        _rig.Send(ArmoryController.UpgradeEvent);
        Assert.Equal((2, 16000L), (_rig.Service.GetUpgradeLevel(1), _rig.Coins));
        Assert.False(_rig.Armory.State.UpgradeData.CompletedData.Disabled);

        // A stale press at the last level: no charge, no level that has no row.
        _rig.Send(ArmoryController.UpgradeEvent);
        _rig.Send(ArmoryController.UpgradeAdEvent);
        Assert.Equal((2, 16000L), (_rig.Service.GetUpgradeLevel(1), _rig.Coins));
        // The completed button only raises an alert.
        _rig.Send(ArmoryController.CompletedEvent);
        Assert.Equal(AlertService.CompletedUpgradesText, _rig.LastAlert);
    }

    [Fact]
    public void The_upgrade_button_of_the_window_pays_flashes_the_page_and_then_offers_the_advert()
    {
        _rig.Coins = 800;
        _rig.Armory.SetViewDatas();
        // The window needs frames after the rebuild before its buttons show the new state.
        _rig.Step(2);
        var page = _rig.Window.FindInDescendants(ArmoryTemplates.UpgradeSectionName)!;
        var flash = page.FindInDescendants(ArmoryTemplates.FlashName)!;
        Assert.False(page.FindInDescendants("UpgradeAdButton")!.ActiveSelf);
        _rig.Rig.Host.Click(page.FindInDescendants("UpgradeButton")!);
        Assert.Equal((1, 0L), (_rig.Service.GetUpgradeLevel(1), _rig.Coins));

        // The flash is switched on by a later frame, not by the click itself, so the test waits
        // for it and then steps a little past its length to see it go out.
        Assert.True(_rig.Rig.Host.StepUntil(() => flash.ActiveSelf, 10));
        _rig.Rig.Host.StepSeconds(ArmoryTemplates.FlashSeconds + 0.2);
        Assert.False(flash.ActiveSelf);
        // 3,200 for the next level is out of reach: the advert takes the coin button's place.
        Assert.False(page.FindInDescendants("UpgradeButton")!.ActiveSelf);
        Assert.True(page.FindInDescendants("UpgradeAdButton")!.ActiveSelf);
    }

    [Fact]
    public void An_upgrade_short_of_coins_plays_the_animation_and_changes_nothing()
    {
        _rig.Coins = 799;
        _rig.Armory.SetViewDatas();
        var anim = _rig.Armory.State.UpgradeData.UpgradeAnim;
        var played = new List<UpgradeAnimationView.UpgradeAnimType>();
        // The listener is attached after the rebuild, so the list holds only what the refused
        // upgrade plays, and a second play would fail the test.
        anim.Dirtied = () => played.Add(anim.AnimType);
        _rig.Send(ArmoryController.UpgradeEvent);
        Assert.Equal([UpgradeAnimationView.UpgradeAnimType.Upgrade], played);
        Assert.Equal((0, 799L), (_rig.Service.GetUpgradeLevel(1), _rig.Coins));
    }

    /// <summary>
    /// The alert text is the bare key because the rig's alert service returns keys untranslated.
    /// Showing the advert only stores its reward callback, so the level stays 0 until Finish runs
    /// it, and the 10 coins are untouched throughout.
    /// </summary>
    [Fact]
    public void The_upgrade_advert_upgrades_for_free_once_it_has_run_and_says_so_when_none_is_ready()
    {
        _rig.Coins = 10;
        _rig.Armory.SetViewDatas();
        _rig.Send(ArmoryController.UpgradeAdEvent);
        Assert.Equal("AdNotAvailableNow", _rig.LastAlert);
        Assert.Empty(_rig.Adverts.Shown);

        _rig.Adverts.Available = true;
        _rig.Send(ArmoryController.UpgradeAdEvent);
        Assert.Equal(["upgrade"], _rig.Adverts.Shown);
        Assert.Equal(0, _rig.Service.GetUpgradeLevel(1));
        _rig.Adverts.Finish();
        Assert.Equal((1, 10L), (_rig.Service.GetUpgradeLevel(1), _rig.Coins));
        Assert.Contains("UpgradeGun:{\"WeaponLevel\":1,\"Rewarded\":true}", _rig.Telemetry);
        // The page is already at its new level without a call to SetViewDatas from the test, so
        // the reward also rebuilds the state.
        Assert.Equal("2", _rig.Armory.State.UpgradeData.Level);
    }

    /// <summary>
    /// The advert is started at level 1, where an upgrade is still possible, and ends at level 2,
    /// the last row. The reward therefore has to check the level again when it runs, or it would
    /// store a level that has no row.
    /// </summary>
    [Fact]
    public void An_advert_that_ends_after_the_last_level_was_reached_upgrades_nothing()
    {
        _rig.Service.UpgradeWeapon(1, false);
        _rig.Adverts.Available = true;
        _rig.Send(ArmoryController.UpgradeAdEvent);
        _rig.Service.UpgradeWeapon(1, false); // reached meanwhile, say through the post-attack screen
        _rig.Adverts.Finish();
        Assert.Equal(2, _rig.Service.GetUpgradeLevel(1));
    }
}

/// <summary>
/// Purchases and selections are judged against the profile and the configuration; these tests check
/// both the accepted path and that a refusal leaves coins, ownership and selection as they were.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class ArmoryPurchaseTests : IDisposable
{
    private readonly ArmoryWindowRig _rig = new ArmoryWindowRig().WithArmory();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_bullet_is_bought_for_its_price_selected_and_reported()
    {
        _rig.Coins = 150;
        _rig.Armory.SetViewDatas();
        _rig.Send(CustomBulletItemView.BuyBulletEvent, _rig.BulletItem(1));
        Assert.Equal(0, _rig.Coins);
        Assert.Equal([0, 1], _rig.Cache.BullletTypeBought);
        Assert.Equal(1, _rig.Cache.SelectedBulletType);
        // The rig records telemetry as "key:data". The selection report has empty text after its
        // colon, which TrimEnd removes, while the purchase report ends in a brace and stays whole.
        // The order matters too: bought first, then selected.
        Assert.Equal(["BoughtBullets:{\"Type\":1,\"Cost\":150}", "SelectedBullets"], _rig.Telemetry.Where(t => t.Contains("Bullets", StringComparison.Ordinal)).Select(t => t.TrimEnd(':')));
        Assert.Equal((true, true), (_rig.BulletItem(1).Bought, _rig.BulletItem(1).Selected));
        Assert.False(_rig.BulletItem(0).Selected);
    }

    /// <summary>
    /// Only the lack of coins raises an alert; the other refusals are silent. Bullet 3 requires
    /// stored level 4, so level 3 is one short, and bullet 9 has a high enough level but no row.
    /// </summary>
    [Theory]
    // bullet, coins, arena level, alert
    [InlineData(1, 149, 0, "NotEnoughCoins")] // short of coins
    [InlineData(0, 5000, 0, null)] // owned already
    [InlineData(3, 5000, 3, null)] // locked: needs arena 4
    [InlineData(9, 5000, 9, null)] // no such row
    public void A_bullet_that_cannot_be_sold_costs_nothing_and_changes_nothing(int bullet, long coins, int level, string? alert)
    {
        _rig.Coins = coins;
        _rig.Cache.Level = level;
        _rig.Armory.SetViewDatas();
        // The item is made by hand because type 9 has none in State. It carries nothing useful but
        // its type, so the refusals have to come from the configuration and the profile.
        _rig.Send(CustomBulletItemView.BuyBulletEvent, new CustomBulletItemView.ViewData(bullet, null, 0, "", false, false, false));
        Assert.Equal(coins, _rig.Coins);
        Assert.Equal([0], _rig.Cache.BullletTypeBought);
        Assert.Equal(0, _rig.Cache.SelectedBulletType);
        Assert.Equal(alert, _rig.LastAlert);
        Assert.DoesNotContain(_rig.Telemetry, t => t.StartsWith("BoughtBullets", StringComparison.Ordinal));
    }

    [Fact]
    public void Selecting_needs_an_owned_item_and_selects_it()
    {
        _rig.Armory.SetViewDatas();
        _rig.Send(CustomBulletItemView.SelectBulletEvent, _rig.BulletItem(2));
        _rig.Send(WeaponItemView.SelectWeaponEvent, _rig.WeaponItem(1));
        Assert.Equal((0, 0), (_rig.Cache.SelectedBulletType, _rig.Cache.SelectedWeaponType));

        // Ownership is added behind the controller's back, with no rebuild. The items sent next
        // are still the old ones, so the selection must look at the profile rather than at the
        // item's Bought flag.
        _rig.Cache.BullletTypeBought.Add(2);
        _rig.Cache.WeaponTypeBought.Add(1);
        _rig.Send(CustomBulletItemView.SelectBulletEvent, _rig.BulletItem(2));
        _rig.Send(WeaponItemView.SelectWeaponEvent, _rig.WeaponItem(1));
        Assert.Equal((2, 1), (_rig.Cache.SelectedBulletType, _rig.Cache.SelectedWeaponType));
        Assert.True(_rig.WeaponItem(1).Selected);
        Assert.Equal("Gun1", _rig.Armory.State.UpgradeData.CurrentGun.Title);
    }

    [Fact]
    public void The_bullet_buttons_of_the_window_buy_and_select_through_its_rows()
    {
        _rig.Coins = 1000;
        _rig.Cache.Level = 1;
        _rig.Armory.SetViewDatas();
        // The bullets lie further down the scrolled column; the test waits for the scroll to end
        // so that the rows stand still when clicked.
        _rig.Armory.ScrollToShopItem(ArmoryController.BulletPage);
        _rig.Rig.Host.StepUntil(() => !_rig.ArmoryWindow._autoScroll!.IsScrolling);
        _rig.Step(2);
        var row = _rig.Window.FindInDescendants(ArmoryTemplates.BulletRowPrefix + 2)!;
        Assert.True(row.FindInDescendants("BuyPanel")!.ActiveInHierarchy);
        Assert.False(row.FindInDescendants("SelectPanel")!.ActiveInHierarchy);
        _rig.Rig.Host.Click(row.FindInDescendants(ArmoryTemplates.BuyName)!);
        // Bullet 2 costs 600, which leaves 400 of the 1000 coins, and a purchase selects the
        // bullet at once.
        Assert.Equal((400L, 2), (_rig.Coins, _rig.Cache.SelectedBulletType));

        _rig.Step(2);
        Assert.True(row.FindInDescendants("Selected")!.ActiveInHierarchy);
        Assert.False(row.FindInDescendants("BuyPanel")!.ActiveInHierarchy);
        var first = _rig.Window.FindInDescendants(ArmoryTemplates.BulletRowPrefix + 0)!;
        Assert.True(first.FindInDescendants("SelectPanel")!.ActiveInHierarchy);
        _rig.Rig.Host.Click(first.FindInDescendants(ArmoryTemplates.SelectName)!);
        Assert.Equal(0, _rig.Cache.SelectedBulletType);
        var locked = _rig.Window.FindInDescendants(ArmoryTemplates.BulletRowPrefix + 3)!;
        Assert.True(locked.FindInDescendants("Locked")!.ActiveInHierarchy);
        Assert.False(locked.FindInDescendants("BuyPanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// At level 2 weapon 0 is already owned and weapon 3 needs level 7, so neither opens the popup;
    /// weapon 1 needs exactly level 2 and does. Settle lets a popup that was asked for finish
    /// opening, so the negative check is made only after it had the chance.
    /// </summary>
    [Fact]
    public void Buying_a_weapon_opens_the_gun_preview_only_for_an_unlocked_weapon_not_owned()
    {
        _rig.Cache.Level = 2;
        _rig.Armory.SetViewDatas();
        _rig.Send(WeaponItemView.BuyWeaponEvent, _rig.WeaponItem(0));
        _rig.Send(WeaponItemView.BuyWeaponEvent, _rig.WeaponItem(3));
        _rig.Rig.Settle();
        Assert.False(_rig.Rig.Controller(UiPrefabType.GunPreview).IsOpen());
        _rig.Send(WeaponItemView.BuyWeaponEvent, _rig.WeaponItem(1));
        _rig.Rig.Settle();
        Assert.True(_rig.Rig.Controller(UiPrefabType.GunPreview).IsOpen());
    }
}

/// <summary>
/// News comes from two sources, unlocked weapons not yet in SeenWeapons and a promotion not yet
/// shown, and either lights the same footer badge.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class ArmoryNewsTests : IDisposable
{
    private readonly ArmoryWindowRig _rig = new ArmoryWindowRig().WithArmory();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Null stands for no badge, so that one comparison covers both the flag and the text.
    /// </summary>
    private string? Badge => _rig.Armory.GetFooterNotificationNumber(out var text) ? text : null;

    [Fact]
    public void A_weapon_just_unlocked_is_new_until_the_weapon_page_was_shown_and_the_next_rebuild()
    {
        _rig.Armory.SetViewDatas();
        Assert.Null(Badge);
        _rig.Cache.Level = 2;
        // The completed arena makes the controller rebuild its lists. Level 2 opens weapons 1 and
        // 2, while weapon 3 waits for level 7 and weapon 0 was there from the start.
        _rig.Rig.Bus.Fire(new ArenaCompletedSignal());
        Assert.Equal([false, true, true, false], _rig.Armory.State.WeaponDatas.Select(w => w.ShowRibbonNew));
        Assert.Equal("!", Badge);

        // Showing the weapon page marks the unlocked weapons as seen, which clears the badge at
        // once, but the ribbons are part of the built list and stay until it is rebuilt.
        _rig.Send(AutoScrollRect.ScrollSelectionEvent, ArmoryController.WeaponPage);
        Assert.Equal([0, 1, 2], _rig.Cache.SeenWeapons.Order());
        Assert.True(_rig.WeaponItem(1).ShowRibbonNew); // cleared by the next rebuild
        Assert.Null(Badge);
        _rig.Armory.SetViewDatas();
        Assert.All(_rig.Armory.State.WeaponDatas, w => Assert.False(w.ShowRibbonNew));
    }

    /// <summary>
    /// With the threshold at 1, no attack is too few and one is enough, unless the promotion was
    /// already shown. The badge follows these values without a rebuild.
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, false, "!")]
    [InlineData(1, true, null)]
    public void The_promotion_lights_the_badge_after_the_attacks_until_it_was_shown(int attacks, bool shown, string? badge)
    {
        _rig.Config.Value.MainSettings = new MainGameSettings { NumAttacksForArmoryPromo1 = 1 };
        _rig.Cache.NumberOfAttacks = attacks;
        _rig.Cache.ArmoryPromo1Shown = shown;
        Assert.Equal(badge, Badge);
    }

    [Fact]
    public void Arriving_at_the_armory_marks_the_promotion_shown_and_the_weapons_seen_when_their_tab_is_lit()
    {
        _rig.Cache.NumberOfAttacks = 1;
        _rig.Cache.Level = 2;
        _rig.Armory.SetViewDatas();
        Assert.Equal("!", Badge);

        // A scroll that ends on another section must not count as a visit to the armory.
        _rig.Rig.Sections.PositionIndex = PagerSections.HomeIndex;
        _rig.Rig.Bus.Fire(new OnSectionScrollDoneSignal());
        Assert.False(_rig.Cache.ArmoryPromo1Shown);

        _rig.Armory.SetTabButtons(ArmoryController.WeaponPage);
        // Clearing the seen weapons after the tab is lit makes sure that the marks found below
        // come from the arrival.
        _rig.Cache.SeenWeapons.Clear();
        _rig.Rig.Sections.PositionIndex = ArmoryController.SectionIndex;
        _rig.Rig.Bus.Fire(new OnSectionScrollDoneSignal());
        Assert.True(_rig.Cache.ArmoryPromo1Shown);
        Assert.Equal([0, 1, 2], _rig.Cache.SeenWeapons.Order());
        Assert.Null(Badge);
        Assert.All(_rig.Armory.State.WeaponDatas, w => Assert.False(w.ShowRibbonNew));
    }

    /// <summary>
    /// Pages 0, 1 and 2 are upgrades, weapons and bullets; a number outside them leaves all three
    /// tabs dark.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    [InlineData(7, false, false, false)]
    public void A_page_lights_only_its_own_tab(int page, bool upgrade, bool weapon, bool bullet)
    {
        _rig.Armory.SetTabButtons(page);
        var state = _rig.Armory.State;
        Assert.Equal((upgrade, weapon, bullet), (state.UpgradeTabData.Selected, state.WeaponTabData.Selected, state.BulletTabData.Selected));
    }

    /// <summary>
    /// The press starts a scroll, and the tab is lit when the column reaches the page, so the state
    /// is awaited over several steps instead of being read right after the click.
    /// </summary>
    [Fact]
    public void A_tab_press_scrolls_the_column_to_its_page_and_the_column_lights_the_tab()
    {
        _rig.Armory.SetViewDatas();
        _rig.Step(2);
        _rig.Rig.Host.Click(_rig.Window.FindInDescendants(ArmoryTemplates.BulletSectionName + "Tab")!);
        _rig.Rig.Host.StepUntil(() => _rig.Armory.State.BulletTabData.Selected, 120);
        var state = _rig.Armory.State;
        Assert.Equal((false, false, true), (state.UpgradeTabData.Selected, state.WeaponTabData.Selected, state.BulletTabData.Selected));
        _rig.Step(2);
        Assert.True(_rig.Window.FindInDescendants(ArmoryTemplates.BulletSectionName + "Tab")!.FindChild("On")!.ActiveSelf);

        _rig.Rig.Host.Click(_rig.Window.FindInDescendants(ArmoryTemplates.UpgradeSectionName + "Tab")!);
        Assert.True(_rig.Rig.Host.StepUntil(() => _rig.Armory.State.UpgradeTabData.Selected, 120));
    }
}
