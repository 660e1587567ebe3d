namespace Vessa.Net.Transport;

/// <summary>The reply to a profile upload.</summary>
[Serializable]
public struct ProfilePutResponse
{
    public bool NewUserCreated;
    public bool Updated;
    public string UserId;
}
