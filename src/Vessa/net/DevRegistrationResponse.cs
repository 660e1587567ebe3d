namespace Vessa.Net;

/// <summary>The development back-end's registration reply: the access token of a new account.</summary>
[Serializable]
public sealed class DevRegistrationResponse
{
    public string Token = string.Empty;
    public string AccountId = string.Empty;
}
