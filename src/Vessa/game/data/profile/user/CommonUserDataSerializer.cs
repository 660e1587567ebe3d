using Kiln.Json;

namespace Vessa.Data;

/// <summary>The user keys that every hand-built user form shares.</summary>
public static class CommonUserDataSerializer
{
    public const string KeyId = "UserId";
    public const string KeyFbId = "FbId";
    public const string KeyDisplayName = "Name";
    public const string KeyRelationship = "Relationship";
    public const string KeyInvited = "Invited";

    /// <summary>Writes "UserId", "FbId" and "Name" as strings.</summary>
    public static void SerializeCommon(UserData value, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(node);
        node[KeyId] = value.UserId;
        node[KeyFbId] = value.FbId;
        node[KeyDisplayName] = value.Name;
    }

    /// <summary>The common keys, then "Relationship" and "Invited" as numbers.</summary>
    public static void SerializeAll(UserData value, JsonNode node)
    {
        SerializeCommon(value, node);
        node[KeyRelationship] = (int)value.Relationship;
        node[KeyInvited] = (int)value.InviteType;
    }

    /// <summary>The "UserId" text; "" when absent or not a string.</summary>
    public static string UserId(JsonNode? node) => node?[KeyId]?.AsString() ?? string.Empty;

    /// <summary>Fills the social id, name, relationship and invite kind from the node; returns the same record.</summary>
    public static UserData DeserializeInto(UserData value, JsonNode? node)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (node is null) return value;
        if (node[KeyFbId] is { IsString: true } fbId) value.FbId = fbId.AsString().Trim();
        if (node[KeyDisplayName] is { IsString: true } name) value.Name = name.AsString();
        value.Relationship = (UserRelationshipStatus)(node[KeyRelationship]?.AsInt() ?? 0);
        value.InviteType = (UserInviteType)(node[KeyInvited]?.AsInt() ?? 0);
        return value;
    }
}
