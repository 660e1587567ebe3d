/*
 * Builds the reason labels that accompany currency changes. Each factory pairs a fixed context
 * text with a sub-context that is either empty or carries a detail such as an enemy level, product
 * id or building id. CurrencyOperation joins the result to a PlayerCurrency, and GameActionService
 * picks one for a game action. Numbers are formatted with the invariant culture, so the same id
 * gives the same text whatever the machine's settings.
 */
using System.Globalization;
using Quintrel.Common;

namespace Vessa.Wallet;

/// <summary>Why a currency changes: a context and a sub-context text that travel with every deposit, withdrawal and purchase.</summary>
[Serializable]
public struct CurrencyOperationContext
{
    /// <summary>
    /// Iap, AdReward and SpinReward write their contexts from the constants here, so comparing
    /// Context with the constant recognises them.
    /// </summary>
    public const string InAppPurchase = "in_app_purchase";
    public const string IapPurchaseMultiplication = "iap_purchase_multiplication";
    public const string AdRewardContext = "ad_reward";
    public const string SpinRewardContext = "spin_reward";

    /// <summary>
    /// Null in a default struct value, which bypasses the constructor; None() gives empty strings
    /// instead.
    /// </summary>
    public string Context;
    public string SubContext;

    public CurrencyOperationContext(string context, string subContext)
    {
        Context = context;
        SubContext = subContext;
    }

    /// <summary>
    /// Empty text rather than null lets GameActionService.GetCurrencyOperationContext read
    /// Context.Length and report false.
    /// </summary>
    public static CurrencyOperationContext None() => new("", "");
    public static CurrencyOperationContext SpinReward() => new(SpinRewardContext, "");
    public static CurrencyOperationContext SpinCost() => new("spin_cost", "");
    public static CurrencyOperationContext AdReward() => new(AdRewardContext, "");
    public static CurrencyOperationContext AdsRewardedCoins() => new("post_game_ads_coins", "");
    /// <summary>
    /// Attack(12) gives the context "attack" with the sub-context "12".
    /// </summary>
    public static CurrencyOperationContext Attack(int enemyLevel) => new("attack", enemyLevel.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext Revenge() => new("revenge", "");
    /// <summary>
    /// A null product id becomes an empty sub-context, so SubContext is not null here.
    /// </summary>
    public static CurrencyOperationContext Iap(string productID) => new(InAppPurchase, productID ?? string.Empty);
    public static CurrencyOperationContext Shop() => new("shop", "");
    public static CurrencyOperationContext Exchange() => new("exchange", "");
    /// <summary>
    /// The sub-context is whatever type.ToString() returns, so a change to that text changes the
    /// label.
    /// </summary>
    public static CurrencyOperationContext EventReward(QrEventType type) => new("event_reward", type.ToString());
    public static CurrencyOperationContext ReturningReward() => new("returning_reward", "");
    public static CurrencyOperationContext GotRaided() => new("got_raided", "");
    public static CurrencyOperationContext ClickedOnHeader() => new("clicked_on_header", "");
    public static CurrencyOperationContext Auto() => new("auto", "");
    public static CurrencyOperationContext BulletRefresh() => new("bullet_amount_refreshed", "");
    public static CurrencyOperationContext ShootBullet() => new("bullet_shot", "");
    public static CurrencyOperationContext BoughtCustomBullet() => new("bought_custom_bullet", "");
    public static CurrencyOperationContext BoughtWeapon() => new("bought_weapon", "");
    public static CurrencyOperationContext BoughtWeaponUpgrade() => new("bought_weapon_upgrade", "");
    public static CurrencyOperationContext LeveledUp(int lvelId) => new("leveled_up", lvelId.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext MissionCompleted(int missionId) => new("mission_completed", missionId.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext DailyHighscoreReward() => new("daily_battle_highscore", "");
    public static CurrencyOperationContext DailyBestOfWinReward() => new("best_of_win_reward", "");
    public static CurrencyOperationContext InviteFriendReward() => new("invite_friend_reward", "");
    /// <summary>
    /// Repair, income and upgrade labels are camel case, while CollectBuildingEarning uses
    /// underscores; an ordinal comparison must match each spelling exactly.
    /// </summary>
    public static CurrencyOperationContext BuildingRepair(int buildingID) => new("buildingRepair", buildingID.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext BuildingIncome(int buildingID) => new("buildingIncome", buildingID.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext BuildingUpgrade(int buildingID) => new("buildingUpgrade", buildingID.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext CollectBuildingEarning(int buildingID) => new("collect_building_earnings", buildingID.ToString(CultureInfo.InvariantCulture));
    public static CurrencyOperationContext UnitDamaged(int unitID) => new("unit_damaged", unitID.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Attack(12) prints as "CurrencyOperationContext: attack 12"; an empty sub-context leaves a
    /// trailing space.
    /// </summary>
    public override readonly string ToString() => "CurrencyOperationContext: " + Context + " " + SubContext;
}
