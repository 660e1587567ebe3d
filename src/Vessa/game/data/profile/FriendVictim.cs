using System.Collections.ObjectModel;
using Vessa.Attack.Victims;
using Vessa.Net;
using Vessa.Social.Chat;

namespace Vessa.Data;

/// <summary>
/// A friend as opponent and chat partner. Chat views and counters are memory only. Every question
/// about revenge, last hit and today's best is answered from the chat on each call (nothing is
/// cached), walking it from the newest entry without allocating: the home screen asks every frame.
/// </summary>
[Serializable]
public class FriendVictim
{
    public SimpleUserData User = null!;
    public FriendType FriendType;
    public int Level;
    public int XpLevel;
    public int Stars;
    public long Xp;
    [NonSerialized] public ObservableCollection<ChatMessageEntryView.ViewData> MessageViewDatas = new();
    /// <summary>Oldest first.</summary>
    [NonSerialized] public List<ChatMessage> ChatMessages = new();
    public long LastAttackTime;
    public int MyScore;
    public int FriendScore;
    public int MyTotalHits;
    public int FriendTotalHits;
    public long LastViewedChat;
    public long FriendFirstSeenInChat;
    public bool NewChatBuddy = true;
    public bool IsOnline;
    public DateTime IsTypingUntil;
    public long LastAttackIdRedeemed;
    public string[] FriendOfFriends = null!;
    [NonSerialized] public int NewMessageCount;
    [NonSerialized] public bool JustUnlockedChat;

    public bool IsCurrentlyTyping => IsTypingUntil > ServerTime.Now;

    public AttackState AttackState => IsRevenge() ? AttackState.Revenge : AttackState.Attack;

    public UserData GetUser() => new(User?.UserId) { FbId = User?.FbId ?? string.Empty, Name = User?.Name };

    public void SetLastAttackTime(DateTime dateTime) => LastAttackTime = ProfileClock.ToUnixSeconds(dateTime);

    /// <summary>The next attack answers the friend's first attack.</summary>
    public bool IsRevenge()
    {
        if (!LatestAttack(out var message)) return false;
        return !message.Mine && IsFirstAttack(message.ChatData.NotificationData.NotificationType);
    }

    /// <summary>Today's best damage of each side (server day); -1 for a side without a hit today.</summary>
    public void GetHighscoreResult(out int myHigh, out int enemyHigh)
    {
        myHigh = -1;
        enemyHigh = -1;
        var cutOff = ProfileClock.ToUnixSeconds(ServerTime.Today) - 1;
        var messages = ChatMessages;
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            var message = messages[i];
            var notification = message.ChatData.NotificationData;
            if (!notification.IsValid()) continue;
            if (message.Timestamp < cutOff) break;
            if (message.Mine) myHigh = Math.Max(myHigh, notification.Damage);
            else enemyHigh = Math.Max(enemyHigh, notification.Damage);
        }
    }

    /// <summary>Appends every attack of the friend, newest first; the caller cuts or pads.</summary>
    public void GetBestFiveResults(List<AttackData> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var messages = ChatMessages;
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            var message = messages[i];
            var notification = message.ChatData.NotificationData;
            if (message.Mine || !notification.IsValid()) continue;
            buffer.Add(new AttackData(false, notification.Damage, message.Timestamp, notification.NotificationType));
        }
    }

    /// <summary>The damage of the friend's latest attack; -1 when there is none.</summary>
    public int GetLatestAttackResult()
    {
        var messages = ChatMessages;
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            var message = messages[i];
            var notification = message.ChatData.NotificationData;
            if (!message.Mine && notification.IsValid()) return notification.Damage;
        }
        return -1;
    }

    public int GetBestOfFiveAttackAverage() => -1;

    /// <summary>The latest attack either way; true only when it was a first attack (a revenge still fills the record).</summary>
    public bool GetLastHit(out AttackData lastHit)
    {
        lastHit = default;
        if (!LatestAttack(out var message)) return false;
        var notification = message.ChatData.NotificationData;
        lastHit = new AttackData(message.Mine, notification.Damage, message.Timestamp, notification.NotificationType);
        return IsFirstAttack(notification.NotificationType);
    }

    /// <summary>The friend's first attack that the player's next attack answers.</summary>
    public bool GetEnemyPreviousAttackId(out long? id)
    {
        id = null;
        if (!LatestAttack(out var message)) return false;
        var notification = message.ChatData.NotificationData;
        if (message.Mine || !IsFirstAttack(notification.NotificationType)) return false;
        id = notification.AttackId;
        return true;
    }

    /// <summary>The id of the latest confirmed text message, so a chat join asks only for newer ones.</summary>
    public bool GetLastKnownMessageId(out long id)
    {
        id = 0;
        var messages = ChatMessages;
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            var chatData = messages[i].ChatData;
            if (chatData.IsLoading || !chatData.MessageData.IsValid()) continue;
            id = chatData.MessageData.MessageId;
            return true;
        }
        return false;
    }

    private bool LatestAttack(out ChatMessage message)
    {
        var messages = ChatMessages;
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            if (!messages[i].ChatData.NotificationData.IsValid()) continue;
            message = messages[i];
            return true;
        }
        message = null!;
        return false;
    }

    private static bool IsFirstAttack(AttackType type) => type is AttackType.Attack or AttackType.AttackWithDefence;
}
