using Vessa.Data;

namespace Vessa.Net;

/// <summary>What the load cycle needs of the social-network side: its state, the friends and the chats.</summary>
public interface ISocialSync
{
    /// <summary>The log-in flow is running (it drives its own downloads).</summary>
    bool LoadingInProgress { get; }

    /// <summary>The player is connected to the social network.</summary>
    bool HasFb { get; }

    /// <summary>Asks the server for the friend list; the outcome arrives as a reply of the friends address.</summary>
    void RefreshFriends();

    /// <summary>Fetches every chat history; the callback gets success and the list (null on failure).</summary>
    void GetAllChatHistory(Action<bool, List<ChatInfo>?> callback);

    /// <summary>The chat histories to keep on the device; null when there are none.</summary>
    LocalChatHistoryData? ScrapeLocalChatHistory();

    /// <summary>Takes the refreshed chats, sorts the friends and announces them.</summary>
    void ApplyRefreshedChats(List<ChatInfo>? chats);
}

/// <summary>No social network: never loading, never connected, nothing to refresh.</summary>
public sealed class NoSocialSync : ISocialSync
{
    public static readonly NoSocialSync Instance = new();

    public bool LoadingInProgress => false;
    public bool HasFb => false;
    public void RefreshFriends() { }
    public void GetAllChatHistory(Action<bool, List<ChatInfo>?> callback) => callback(false, null);
    public LocalChatHistoryData? ScrapeLocalChatHistory() => null;

    public void ApplyRefreshedChats(List<ChatInfo>? chats) { }
}
