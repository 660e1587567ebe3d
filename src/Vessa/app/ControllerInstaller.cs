/*
 * Builds one static table of numbered rows, each pairing a description of a binding with the
 * delegate that performs it, and replays that table against a container. BuildSteps fills the
 * table during type initialisation, before any container is involved; InstallBindings later walks
 * it in order and passes its own Container to each delegate. The table is shared by all instances,
 * while Container belongs to one instance and must be set before InstallBindings is called. Rows
 * exposes the descriptions alone, so the bindings can be listed without installing them.
 */
using Kiln.Injection;

namespace Vessa.App;

/// <summary>
/// The 40 window controllers, each bound as itself and its interfaces, so the window service gets them
/// all as one list of controllers and every one takes part in the game-initialised pass. A controller
/// whose screen is not built yet keeps its place as a <see cref="PendingService"/>.
/// </summary>
public sealed class ControllerInstaller : IInstaller
{
    /// <summary>
    /// Must stay above Rows: static initialisers run in textual order, and Rows reads this list.
    /// With the two swapped, Select would receive null and type initialisation would fail.
    /// </summary>
    private static readonly List<(BindingRow Row, Action<DiContainer>? Bind)> Steps = BuildSteps();

    public static IReadOnlyList<BindingRow> Rows { get; } = Steps.Select(s => s.Row).ToArray();

    /// <summary>
    /// The null! only quiets the compiler; until the property is set, InstallBindings has no
    /// container to bind into.
    /// </summary>
    [Inject]
    public DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        foreach (var (row, bind) in Steps)
        {
            if (bind == null) Container.Bind<PendingService>().FromInstance(new PendingService(-row.Number, row.Name));
            else bind(Container);
        }
    }

    private static List<(BindingRow, Action<DiContainer>?)> BuildSteps()
    {
        var steps = new List<(BindingRow, Action<DiContainer>?)>();
        // The number is taken before the row is added, so numbering starts at 1: with 10 rows
        // present, InfoPanelController becomes 11. Inserting a row higher up therefore renumbers
        // those below it. The static lambda captures nothing but still knows T, and GetInterfaces
        // also returns inherited interfaces, so a controller is bound under those too.
        void Row<T>(string name) => steps.Add((new BindingRow(steps.Count + 1, name, BindingForm.SelfAndInterfaces, false, false),
            static c => c.Bind([typeof(T), .. typeof(T).GetInterfaces()]).AsSingle()));

        Row<Vessa.UI.AlertController>("AlertController");
        Row<Vessa.Navigation.AllScreenAnimationsController>("AllScreenAnimationsController");
        Row<Vessa.Attack.ArmoryController>("ArmoryController");
        Row<Vessa.Attack.AttackCongratsController>("AttackCongratsController");
        Row<Vessa.Attack.AttackController>("AttackController");
        Row<Vessa.Social.Chat.ChatController>("ChatController");
        Row<Vessa.Net.ConnectionDroppedController>("ConnectionDroppedController");
        Row<Vessa.Commerce.ConsentController>("ConsentController");
        Row<Vessa.Attack.DailyBattleResultsController>("DailyBattleResultsController");
        Row<DebugController>("DebugController");
        Row<Vessa.Navigation.InfoPanelController>("InfoPanelController");
        Row<Vessa.Social.InviteFriendsController>("InviteFriendsController");
        Row<Vessa.Net.FailedConnectController>("FailedConnectController");
        Row<Vessa.Navigation.FooterController>("FooterController");
        Row<Vessa.Attack.GunPreviewController>("GunPreviewController");
        Row<Vessa.HeaderBar.HeaderController>("HeaderController");
        Row<Vessa.Navigation.HomeController>("HomeController");
        Row<Vessa.Social.LeaderboardController>("LeaderboardController");
        Row<Vessa.Progression.LevelUpCongratsController>("LevelUpCongratsController");
        Row<Vessa.Social.LogInController>("LogInController");
        Row<Vessa.Progression.MapController>("MapController");
        Row<Vessa.Navigation.MenuController>("MenuController");
        Row<Vessa.Social.Messenger.MessengerSelectorController>("MessengerSelectorController");
        Row<Vessa.Progression.MissionCongratsController>("MissionCongratsController");
        Row<Vessa.Progression.MissionRewardsController>("MissionRewardsController");
        Row<Vessa.Commerce.OutOfBulletsController>("OutOfBulletsController");
        Row<Vessa.Commerce.OutOfCoinsController>("OutOfCoinsController");
        Row<Wired.PopupBackgroundController>("PopupBackgroundController");
        Row<Vessa.Commerce.PurchaseSuccessController>("PurchaseSuccessController");
        Row<QuitController>("QuitController");
        Row<Vessa.Commerce.RewardedDefenceController>("RewardedDefenceController");
        Row<Vessa.Navigation.SectionController>("SectionController");
        Row<SettingsController>("SettingsController");
        Row<Vessa.Commerce.ShopController>("ShopController");
        Row<ShowHideDebugController>("ShowHideDebugController");
        Row<SupportController>("SupportController");
        Row<SupportSentController>("SupportSentController");
        Row<Wired.TouchBlockerController>("TouchBlockerController");
        Row<Vessa.Navigation.TutorialController>("TutorialController");
        // Row 40, the last; appending after it leaves the existing numbers unchanged.
        Row<Vessa.Social.Chat.UnlockedCommunicationController>("UnlockedCommunicationController");
        return steps;
    }
}
