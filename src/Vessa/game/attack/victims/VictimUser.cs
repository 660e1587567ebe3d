/*
 * Extends the social user with a team and a target number, and converts it to and from a JSON
 * node. Reading builds the user from its trimmed FbId, fills in the team and number, and then
 * settles the name and user id, which have their own rules for absent values.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.extensions;
using qmx.core.serialization.universal;
using Vessa.Data;

namespace Vessa.Attack.Victims;

/// <summary>An opponent of the older target list: a social user with a team and a target number.</summary>
[Serializable]
public class VictimUser : FbUserData
{
    /// <summary>Target numbers above this belong to social-network friends.</summary>
    public const int FacebookFriendTargetIdFloor = 4000000;

    public string Team = string.Empty;
    public int TargetId;

    public VictimUser(string? fbId) : base(fbId) { }

    /// <summary>
    /// The floor itself is excluded: 4000000 gives false, 4000001 gives true.
    /// </summary>
    public bool IsFacebookFriend => TargetId > FacebookFriendTargetIdFloor;

    public new sealed class Serializer : ISerializer<VictimUser>
    {
        public const string KeyName = "Name";
        public const string KeyTeam = "Team";
        public const string KeyTargetId = "TargetId";
        public const string KeyUserId = "UserId";
        public const string KeyFbId = "FbId";

        private static Serializer? _default;

        /// <summary>
        /// Created on first use and then shared; it holds no instance state, so one object can
        /// serve many callers.
        /// </summary>
        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(VictimUser value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyName] = value.Name;
            node[KeyTeam] = value.Team;
            node[KeyTargetId] = value.TargetId;
            node[KeyUserId] = value.UserId;
        }

        public VictimUser Deserialize(JsonNode? node)
        {
            var user = new VictimUser(node.GetByKey(KeyFbId).TryString().Trim())
            {
                Team = node.GetByKey(KeyTeam).TryString(),
                TargetId = node.GetByKey(KeyTargetId).TryInt(),
            };
            // A missing or non-string name becomes the localized "Player", so the card has
            // something to show.
            user.Name = node.GetByKey(KeyName) is { IsString: true } name ? name.GetText() : FormatSources.Localize("Player");
            // Assigned only when the node holds a string; otherwise the id stays as the
            // constructor left it.
            if (node.GetByKey(KeyUserId) is { IsString: true } userId) user.UserId = userId.GetText();
            return user;
        }
    }
}
