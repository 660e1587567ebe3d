using System.Text.Json.Nodes;
using qmx.core.serialization.universal;
using Vessa.Wallet;

namespace Vessa.Social;

public enum InviteFriendsState
{
    FirstFriend = 0,
    SecondFriend = 1,
}

/// <summary>The claim state of the invitation bonuses and until when they can be claimed.</summary>
public class InviteFriendsRewardData
{
    public const string KeyFirstBonusRewardClaimed = "FirstBonusRewardClaimed";
    public const string KeySecondBonusRewardClaimed = "SecondBonusRewardClaimed";
    public const string KeyValidUntil = "ValidUntil";

    public DateTime ValidUntil;
    public bool FirstBonusRewardClaimed;
    public bool SecondBonusRewardClaimed;

    /// <summary>Reads the reply object; missing flags are false and a missing end is the epoch start.</summary>
    public static InviteFriendsRewardData Read(JsonObject? node) => new()
    {
        FirstBonusRewardClaimed = Bool(node, KeyFirstBonusRewardClaimed),
        SecondBonusRewardClaimed = Bool(node, KeySecondBonusRewardClaimed),
        ValidUntil = DateTimeOffset.FromUnixTimeSeconds(Long(node, KeyValidUntil)).UtcDateTime,
    };

    private static bool Bool(JsonObject? node, string key) =>
        node?[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>A whole number under <paramref name="key"/>, however the node holds it; 0 when missing or not one.</summary>
    internal static long Long(JsonObject? node, string key) =>
        node?[key] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && long.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : 0;
}

/// <summary>The rewards for bringing the first or second friend into the game.</summary>
public class SuperInviteRewardData
{
    public const string KeyFriendState = "FriendState";
    public const string KeyAvailableForInMins = "AvailableForInMins";
    public const string KeyType = "Type";
    public const string KeyAmount = "Amount";

    public InviteFriendsState FriendsState;
    public int AvailableForInMins;
    public List<PlayerCurrency>? Rewards;
    public int ID;

    /// <summary>
    /// Reads the rewards "Type1"/"Amount1" … "TypeN"/"AmountN", N being the number of keys that start
    /// with "Type"; a missing or unknown type or amount reads as 0.
    /// </summary>
    public static SuperInviteRewardData Read(JsonObject node)
    {
        var data = new SuperInviteRewardData { Rewards = [] };
        var count = node.Count(static p => p.Key.StartsWith(KeyType, StringComparison.Ordinal));
        for (var i = 1; i <= count; i++)
        {
            var type = Enum.TryParse<CurrencyType>(Text(node, KeyType + i), false, out var t) && Enum.IsDefined(t) ? t : CurrencyType.None;
            data.Rewards.Add(new PlayerCurrency(type, Number(node, KeyAmount + i)));
        }
        if (Enum.TryParse<InviteFriendsState>(Text(node, KeyFriendState), false, out var state) && Enum.IsDefined(state)) data.FriendsState = state;
        data.AvailableForInMins = (int)Math.Clamp(Number(node, KeyAvailableForInMins), int.MinValue, int.MaxValue);
        return data;
    }

    private static string? Text(JsonObject node, string key) =>
        node[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static long Number(JsonObject node, string key) =>
        InviteFriendsRewardData.Long(node, key);
}

/// <summary>A read-only configuration row: what an invited friend brings, and the chest that may come with it.</summary>
[Serializable]
public class InviteRewardData
{
    public const string KeyId = "ID";
    public const string ReadOnlyLine = "Should not serialize read-only data!";

    public int ID;
    public long Coins;
    public int Gems;
    public int Energy;
    public int ShieldMinutes;
    public long ChestCoins;
    public int ChestEnergy;
    public int ChestShieldHours;
    public int ChestTokens;

    /// <summary>What a computer friend brings.</summary>
    public static QuickCurrencyCollection Bot { get; } = new([new PlayerCurrency(CurrencyType.Coins, 250_000)]);

    public static QuickCurrencyCollection Default { get; } = new([]);

    public bool HasChest => ChestCoins > 0 || ChestEnergy > 0 || ChestShieldHours > 0 || ChestTokens > 0;

    /// <summary>The amounts of a configured reward row.</summary>
    public static QuickCurrencyCollection Reward(Vessa.Rewards.RewardData row) => new(row.Product);

    /// <summary>Reads the row in the field-name form, then its id from "ID" (0 when missing); never written.</summary>
    public sealed class Serializer : ISerializer<InviteRewardData>
    {
        public void Serialize(InviteRewardData value, Kiln.Json.JsonNode jsonData) => Kiln.Diagnostics.Log.Error(ReadOnlyLine);

        public InviteRewardData Deserialize(Kiln.Json.JsonNode jsonData)
        {
            var row = KilnJsonSerializer<InviteRewardData>.Default.Deserialize(jsonData);
            row.ID = jsonData.GetByKey(KeyId).TryInt();
            return row;
        }
    }
}
