namespace Vessa.Social.Chat;

// The notification hub's records besides the attack ones (which live with the chat): one argument per
// call, written camelCase and read in any case.

/// <summary>"Connected": a user came online.</summary>
public class ConnectedRequest
{
    public string UserId { get; set; } = string.Empty;
}

/// <summary>"Disconnected": a user went offline.</summary>
public class DisconnectedRequest
{
    public string UserId { get; set; } = string.Empty;
}

/// <summary>"ChatOpened": the chat hub that serves a chat.</summary>
public class ChatOpenedRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string ChatServerUrl { get; set; } = string.Empty;
}

/// <summary>"OpenChat": the player's user id first, the friend's second.</summary>
public class OpenChatRequest
{
    public string ChatId { get; set; } = string.Empty;
    public List<string> MemberUserIds { get; set; } = [];
}

/// <summary>"GetOpenChats" takes an empty object.</summary>
public class GetOpenChatsRequest
{
}

public class GetOpenChatsResponse
{
    public List<string> OpenChats { get; set; } = [];
}
