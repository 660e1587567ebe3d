/*
 * Keeps one ordered list of signals and uses it for two jobs, chosen by whether a bus is passed.
 * With a bus, DeclareAll declares each listed type on it; without one, the same calls only record
 * names. The static constructor makes the recording pass, so the name lists are filled before
 * anyone can read them, and the scene's installer later makes the declaring pass with the real
 * bus. Because both passes run through the same statements, the recorded order and the declared
 * order cannot drift apart.
 */
using Kiln.Signals;

namespace Vessa.App;

/// <summary>
/// The signal types of the main scene, declared in one fixed order. Signals whose record is not built
/// yet are listed by name in <see cref="Pending"/>; each is declared here once its record lands.
/// </summary>
public static class SignalDeclarations
{
    /// <summary>
    /// Counts the names, pending ones included: 70 built types plus one pending name. It is a
    /// constant written by hand, so it has to change together with the list in DeclareAll.
    /// </summary>
    public const int Count = 71;

    /// <summary>Every signal name in declaration order.</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>The names whose record does not exist yet.</summary>
    public static IReadOnlyList<string> PendingNames => _pending;

    /// <summary>
    /// Both lists must be initialised before the static constructor's body adds to them. C#
    /// guarantees this, because static field initialisers run first wherever they stand in the
    /// class.
    /// </summary>
    private static readonly List<string> _names = [];
    private static readonly List<string> _pending = [];

    /// <summary>
    /// Runs once, before the first use of a static method or property here. Even when the first
    /// call is DeclareAll with a real bus, this recording pass completes before that call's own
    /// body starts.
    /// </summary>
    static SignalDeclarations() => DeclareAll(null);

    /// <summary>Declares every built signal type on <paramref name="bus"/> (only records the names when it is null).</summary>
    public static void DeclareAll(SignalBus? bus)
    {
        // The order of these statements is the order seen in Names. Each null pass appends to the
        // lists without clearing them, so a second call with null would double Names from 71
        // entries to 142; outside the static constructor, pass a real bus. The name is a separate
        // string without the namespace, so renaming a signal type does not update it.
        Declare<Vessa.Attack.AttackReadySignal>(bus, "AttackReadySignal");
        Declare<Vessa.Attack.RevengeProgressTweenDone>(bus, "RevengeProgressTweenDone");
        Declare<Vessa.App.MainSceneReadySignal>(bus, "MainSceneReadySignal");
        Declare<Vessa.Net.ConnectionWithServerSignal>(bus, "ConnectionWithServerSignal");
        Declare<Vessa.Net.ServerSyncCompletedSignal>(bus, "ServerSyncCompletedSignal");
        Declare<Vessa.UI.PressedButtonSignal>(bus, "PressedButtonSignal");
        Declare<Vessa.UI.ScreenChangedSignal>(bus, "ScreenChangedSignal");
        Declare<Vessa.App.ApplicationPausingSignal>(bus, "ApplicationPausingSignal");
        Declare<Vessa.Net.NetworkStateUpdatedSignal>(bus, "NetworkStateUpdatedSignal");
        Declare<Vessa.Navigation.OnSectionScrollDoneSignal>(bus, "OnSectionScrollDoneSignal");
        Declare<Vessa.Attack.AttackingChangedSignal>(bus, "AttackingChangedSignal");
        Declare<Vessa.App.MainViewLoadedSignal>(bus, "MainViewLoadedSignal");
        Declare<Vessa.Social.LoggedInGameSignal>(bus, "LoggedInGameSignal");
        Declare<Vessa.Navigation.TutorialFinishedSignal>(bus, "TutorialFinishedSignal");
        Declare<Vessa.Navigation.TutorialHintButtonSignal>(bus, "TutorialHintButtonSignal");
        Declare<Vessa.UI.CustomAnimationDoneSignal>(bus, "CustomAnimationDoneSignal");
        Declare<Vessa.HeaderBar.StartCoinAnimationSignal>(bus, "StartCoinAnimationSignal");
        Declare<Vessa.UI.CoinAnimationFinishingSignal>(bus, "CoinAnimationFinishingSignal");
        Declare<Vessa.Social.LoggingFacebookChangedSignal>(bus, "LoggingFacebookChangedSignal");
        Declare<Vessa.Social.LoadingProgressChangedSignal>(bus, "LoadingProgressChangedSignal");
        Declare<Vessa.Social.LoggedInFacebookSignal>(bus, "LoggedInFacebookSignal");
        Declare<Vessa.Social.LoggingInFacebookSignal>(bus, "LoggingInFacebookSignal");
        Declare<Vessa.Social.FriendListUpdatedSignal>(bus, "FriendListUpdatedSignal");
        Declare<Vessa.Navigation.HomeFriendFocusSignal>(bus, "HomeFriendFocusSignal");
        Declare<Vessa.Navigation.HomeFriendStartedScrolling>(bus, "HomeFriendStartedScrolling");
        Declare<Vessa.Navigation.HomeFriendEndedScrolling>(bus, "HomeFriendEndedScrolling");
        // Holds the 27th place, index 26 in Names, with a name alone because there is no type to
        // pass. On a real bus this statement does nothing, so 70 types are declared there rather
        // than 71. Swapping it for a Declare call in the same spot leaves the other positions
        // unchanged.
        Pending(bus, "DailyBattleFinished");
        Declare<Vessa.Social.Messenger.MessageSelected>(bus, "MessageSelected");
        Declare<Vessa.Attack.Arenas.ArenaCompletedSignal>(bus, "ArenaCompletedSignal");
        Declare<Vessa.Social.Chat.ChatWithFriendOpen>(bus, "ChatWithFriendOpen");
        Declare<Vessa.Social.Chat.ChatMessageSent>(bus, "ChatMessageSent");
        Declare<Vessa.Social.FriendBlockedSignal>(bus, "FriendBlockedSignal");
        Declare<qmx.core.commerce.PurchaseIapSignal>(bus, "PurchaseIapSignal");
        Declare<qmx.core.commerce.PurchaseExecutedSignal>(bus, "PurchaseExecutedSignal");
        Declare<qmx.core.commerce.PurchaseExecutingSignal>(bus, "PurchaseExecutingSignal");
        Declare<qmx.core.commerce.PurchaseCompleted>(bus, "PurchaseCompleted");
        Declare<qmx.core.commerce.InAppsInitializedSignal>(bus, "InAppsInitializedSignal");
        Declare<Vessa.Commerce.RefreshAdsSignal>(bus, "RefreshAdsSignal");
        Declare<Vessa.Net.ServerResponseSignal>(bus, "ServerResponseSignal");
        Declare<Vessa.Telemetry.LogTelemetrySignal>(bus, "LogTelemetrySignal");
        Declare<Vessa.Social.ContinueGuestSignal>(bus, "ContinueGuestSignal");
        Declare<Vessa.Net.ConnectionDroppedSignal>(bus, "ConnectionDroppedSignal");
        Declare<Vessa.Telemetry.SendEventQueueSignal>(bus, "SendEventQueueSignal");
        Declare<Vessa.Net.MaintenanceRequiredSignal>(bus, "MaintenanceRequiredSignal");
        Declare<qmx.core.commerce.PurchaseConsumeErrorSignal>(bus, "PurchaseConsumeErrorSignal");
        Declare<qmx.core.commerce.PurchaseErrorSignal>(bus, "PurchaseErrorSignal");
        Declare<Vessa.Commerce.FocusOnCommerceTarget>(bus, "FocusOnCommerceTarget");
        Declare<Vessa.Navigation.OnSectionScrollBeginSignal>(bus, "OnSectionScrollBeginSignal");
        Declare<Vessa.Navigation.GoingToSectionSignal>(bus, "GoingToSectionSignal");
        Declare<Vessa.Navigation.SectionScrollState>(bus, "SectionScrollState");
        Declare<Vessa.Navigation.ExplicitFooterClickSignal>(bus, "ExplicitFooterClickSignal");
        Declare<Vessa.Net.ConfigSetSignal>(bus, "ConfigSetSignal");
        Declare<Vessa.Social.OnAccountSwitch>(bus, "OnAccountSwitch");
        Declare<Vessa.Net.LongLostFocus>(bus, "LongLostFocus");
        Declare<Vessa.Wallet.DepositedCurrency>(bus, "DepositedCurrency");
        Declare<Vessa.Attack.AttackCongratsAnimationFinishedSignal>(bus, "AttackCongratsAnimationFinishedSignal");
        Declare<Vessa.Attack.AttackRandomVictimReadySignal>(bus, "AttackRandomVictimReadySignal");
        Declare<Vessa.UI.ChangeSortingSignal>(bus, "ChangeSortingSignal");
        Declare<Vessa.Social.Chat.ConnectedRequestSignal>(bus, "ConnectedRequestSignal");
        Declare<Vessa.Social.Chat.DisconnectedRequestSignal>(bus, "DisconnectedRequestSignal");
        Declare<Vessa.Social.Chat.MessageReceivedRequestSignal>(bus, "MessageReceivedRequestSignal");
        Declare<Vessa.Social.Chat.AfterMessageReceivedRequestSignal>(bus, "AfterMessageReceivedRequestSignal");
        Declare<Vessa.Social.Chat.TypingUpdatedRequestSignal>(bus, "TypingUpdatedRequestSignal");
        Declare<Vessa.Social.Chat.ChatOpenedRequestSignal>(bus, "ChatOpenedRequestSignal");
        Declare<Vessa.Social.Chat.ChatJoinedRequestSignal>(bus, "ChatJoinedRequestSignal");
        Declare<Vessa.Social.Chat.ChatLeftRequestSignal>(bus, "ChatLeftRequestSignal");
        Declare<Vessa.Net.AllDataUpdatedSignal>(bus, "AllDataUpdatedSignal");
        Declare<Vessa.HeaderBar.StartStarAnimationSignal>(bus, "StartStarAnimationSignal");
        Declare<Vessa.Social.Chat.AttackReceivedRequestSignal>(bus, "AttackReceivedRequestSignal");
        Declare<Vessa.Progression.AfterLevelUpSeen>(bus, "AfterLevelUpSeen");
        Declare<Vessa.Attack.WeaponSelectedSignal>(bus, "WeaponSelectedSignal");
    }

    /// <summary>
    /// The type argument matters only with a bus and the name only without one, so a mismatch
    /// between the two is caught neither by the compiler nor at run time.
    /// </summary>
    private static void Declare<T>(SignalBus? bus, string name)
    {
        // One branch or the other, never both: declaring on a bus leaves the name lists untouched,
        // so any number of buses can be set up without growing Names.
        if (bus != null) bus.DeclareSignal<T>();
        else _names.Add(name);
    }

    private static void Pending(SignalBus? bus, string name)
    {
        // With a bus there is no type to declare, so the call returns before it reaches the lists.
        if (bus != null) return;
        // The name goes into both lists: the first keeps its place in the overall order, the
        // second lets a reader find the gaps without comparing.
        _names.Add(name);
        _pending.Add(name);
    }
}
