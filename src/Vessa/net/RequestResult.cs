namespace Vessa.Net;

/// <summary>The reply of the referral endpoint.</summary>
[Serializable]
public sealed class RequestResult
{
    public bool Success;
    public string Error = string.Empty;
    public string Result = string.Empty;
}
