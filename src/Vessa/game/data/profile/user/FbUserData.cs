namespace Vessa.Data;

/// <summary>A user known through the social network; the display name is the first name.</summary>
[Serializable]
public class FbUserData : UserData
{
    public string FbFirstName = null!;
    public string FbLastName = null!;

    /// <param name="fbId">The social-network id; trimmed and used as both ids (not upper-cased).</param>
    public FbUserData(string? fbId)
    {
        var id = fbId?.Trim() ?? string.Empty;
        UserId = id;
        FbId = id;
    }

    public override string? Name
    {
        get => FbFirstName;
        set => FbFirstName = value!;
    }
}
