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

    /// <summary>The longest name shown whole where space is short.</summary>
    public const int ShortNameLength = 11;

    /// <summary>What a user without a name is called.</summary>
    public static string LocalizedName => qmx.core.extensions.FormatSources.Localize("Player");

    /// <summary>The stored name, or <see cref="LocalizedName"/> when there is none or it is blank.</summary>
    public string GetName() => string.IsNullOrWhiteSpace(Name) ? LocalizedName : Name;

    /// <summary><see cref="GetName"/>, cut to its first characters and ".." when it is too long.</summary>
    public string GetNameShortened()
    {
        var name = GetName();
        return name.Length > ShortNameLength ? name[..ShortNameLength] + ".." : name;
    }

    /// <summary>The hand-built form: every common key; reading upper-cases the user id.</summary>
    public sealed class Serializer : qmx.core.serialization.universal.ISerializer<UserData>
    {
        public static Serializer Default { get; } = new();

        public void Serialize(UserData value, Kiln.Json.JsonNode jsonData) => CommonUserDataSerializer.SerializeAll(value, jsonData);

        public UserData Deserialize(Kiln.Json.JsonNode jsonData) =>
            CommonUserDataSerializer.DeserializeInto(new UserData(CommonUserDataSerializer.UserId(jsonData)), jsonData);
    }
}
