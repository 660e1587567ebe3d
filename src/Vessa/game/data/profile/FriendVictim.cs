using System.Collections.ObjectModel;

namespace Vessa.Data;

/// <summary>A friend as opponent and chat partner. Chat views and counters are memory only.</summary>
[Serializable]
public class FriendVictim
{
    public SimpleUserData User = null!;
    public FriendType FriendType;
    public int Level;
    public int XpLevel;
    public int Stars;
    public long Xp;
    [NonSerialized] public ObservableCollection<object> MessageViewDatas = new();
    [NonSerialized] public List<MessageHistoryEntry> ChatMessages = new();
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
}
