using System.Collections.Frozen;
using static Vessa.UI.UiPrefabType;

namespace Vessa.UI;

/// <summary>
/// Which window kinds are sections, popups (in priority order), sub-popups and overlays, how popups
/// react to the back key and to a click on the dim background, and the section active now. One
/// instance is shared; the sets never change after construction, only <see cref="CurrentActiveSection"/> does.
/// </summary>
public sealed class UiPrefabData
{
    /// <summary>Popups, shown one at a time through the popup queue; the list order is the ascending priority.</summary>
    public IReadOnlyList<UiPrefabType> Popups { get; } = Array.AsReadOnly(new[]
    {
        Settings, MenuWindow, Quit, MaintenanceRequired, LevelUpCongrats, AttackCongrats, DailyBattleResults,
        GunPreview, UnlockedCommunication, InviteFriends,
    });

    /// <summary>Shown at once in their own slot above a popup, never queued.</summary>
    public IReadOnlySet<UiPrefabType> SubPopups { get; } = Set(
        FailedToConnect, PurchaseSuccess, Support, SupportSent, OutOfBullets, MissionCongrats, MissionRewards, Map,
        MessengerSelector, RewardedDefence, OutOfCoins, InfoPanel);

    /// <summary>Full screens; opening one makes it the active section.</summary>
    public IReadOnlySet<UiPrefabType> Sections { get; } = Set(UiPrefabType.Sections, Shop, AttackContainer, Leaderboard, Home, Armory, Chat);

    /// <summary>Bars and overlays: opening one changes neither the screen nor the active section.</summary>
    public IReadOnlySet<UiPrefabType> UndefinedPrefabs { get; } = Set(
        None, Header, Footer, Debug, AllScreenAnimations, ShowHideButton, Tutorial, TouchBlocker, Alerts, Consent, Notifications);

    /// <summary>The back key does not close these.</summary>
    public IReadOnlySet<UiPrefabType> NonBackClosable { get; } = Set(
        AttackCongrats, FailedToConnect, LogIn, MaintenanceRequired, Map, MissionCongrats, LevelUpCongrats);

    /// <summary>While one of these is shown, a click on the dim background closes nothing.</summary>
    public IReadOnlySet<UiPrefabType> NonBackgroundClosable { get; } = Set(
        AttackCongrats, FailedToConnect, LogIn, MaintenanceRequired, MissionCongrats, LevelUpCongrats, InfoPanel);

    /// <summary>While the popup slot holds one of these, the dim background is not shown.</summary>
    public IReadOnlySet<UiPrefabType> WithoutBackground { get; } = Set(FailedToConnect, PurchaseSuccess, Quit, MaintenanceRequired, InfoPanel);

    /// <summary>The section now active; written by the window orchestrator only.</summary>
    public UiPrefabType CurrentActiveSection { get; set; } = None;

    private static IReadOnlySet<UiPrefabType> Set(params UiPrefabType[] kinds) => kinds.ToFrozenSet();
}
