namespace Vessa.Data;

/// <summary>
/// A user of the social side: server id, social-network id, display name and relationship. Only
/// the public fields reach the field-name form of derived records; name and relationship are kept
/// in private fields.
/// </summary>
public class UserData
{
    public static readonly UserData Empty = new(string.Empty);

    /// <summary>The game server's user id.</summary>
    public string UserId = null!;
    /// <summary>The social-network id; empty until the player connects.</summary>
    public string FbId = null!;
    public UserInviteType InviteType;

    private string? _name;
    private UserRelationshipStatus _relationship;

    /// <param name="userId">The server's user id; kept in upper case, as the server compares it.</param>
    public UserData(string? userId)
    {
        UserId = userId?.ToUpperInvariant() ?? string.Empty;
        FbId = string.Empty;
    }

    /// <summary>For derived records that set their ids themselves.</summary>
    protected UserData() { }

    public virtual string? Name
    {
        get => _name;
        set => _name = value;
    }

    public UserRelationshipStatus Relationship
    {
        get => _relationship;
        set => _relationship = value;
    }

    /// <summary>True once the user has a social-network id.</summary>
    public bool LoggedIn => !string.IsNullOrEmpty(FbId);
}
