/*
 * Reuses the whole main screen demo and hooks into its container, waiting for the log-in signal
 * because the player's profile is needed first. The handler then puts a generated friend into that
 * profile, switches to the chat section, refreshes the friend list and opens the chat, printing
 * how long the opening took.
 */
using Kiln.Signals;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The chat section with one long conversation (`--demo chat-screen --server URL`): the main screen
/// demo's log-in, then a friend whose chat holds 1,000 entries (texts, attacks and outcomes) is added
/// to the profile, the pager goes to the chat section and that chat opens. A script scrolls it.
/// </summary>
public sealed class ChatScreenDemo : IDemo
{
    public const int Entries = 1000;
    public const string FriendId = "UCHATDEMO";

    public string Name => "chat-screen";

    public void Build(DemoContext context)
    {
        var main = new MainScreenDemo();
        main.Build(context);
        var container = main.Root?.Container;
        if (container == null) return;
        container.Resolve<SignalBus>().Subscribe<LoggedInFacebookSignal>(_ =>
        {
            if (!container.Resolve<PlayerDataService>().GetPlayerData(out var profile)) return;
            // The friend must be in the profile before the list is refreshed and the chat is
            // opened by its id.
            var friend = LongChat(profile);
            var chat = container.Resolve<ChatController>();
            container.Resolve<UiOrchestrator>().GoToSection(PagerSections.ChatIndex, SectionChangeType.Click, UiPrefabType.Chat);
            chat.UpdateFriendList();
            // Started after the conversation is generated and the section changed, so the figure
            // covers `OpenFriendChat` alone.
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            chat.OpenFriendChat(friend.User.UserId);
            Console.WriteLine($"chat screen demo: {chat.Messages.Count} entries opened in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
        });
    }

    private static FriendVictim LongChat(PlayerData profile)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = FriendId, FbId = string.Empty, Name = "Long Chat", ChatId = "C-" + FriendId }, FriendOfFriends = [] };
        // Entries lie a minute apart, oldest first. With 1,000 of them the first is 60,000 seconds
        // back and the last, at `start + 999 * 60`, is one minute old.
        var start = ProfileClock.ToUnixSeconds(DateTime.UtcNow) - Entries * 60;
        // Each ten entries hold one attack (0), one outcome (5) and eight texts, making 100, 100
        // and 800 in all. Ids are `i + 1`, so they start at 1.
        for (var i = 0; i < Entries; i++)
        {
            var data = (i % 10) switch
            {
                0 => new ChatData { ChatType = ChatType.AttackNotification, NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Damage = 60, AttackId = i + 1, Subtitle = "Long Chat hit you for 60%", Attacker = FriendId } },
                5 => new ChatData { ChatType = ChatType.BattleOutcome, OutcomeData = new BattleOutcomeData { ReceiverResult = BattleOutcomeType.Won, AttackId = i + 1 } },
                _ => new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { MessageId = i + 1, Message = "Message number " + i } },
            };
            friend.ChatMessages.Add(new ChatMessage(data, start + i * 60, i % 2 == 0));
        }
        profile.GameCache.Friends.Add(friend);
        profile.GameCache.Matches.Add(FriendId);
        return friend;
    }
}
