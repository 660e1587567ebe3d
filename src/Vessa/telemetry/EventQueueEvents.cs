using Vessa.Data;

namespace Vessa.Telemetry;

/// <summary>
/// Structured payloads of telemetry events. A caller writes one in the field-name form and queues the
/// text as a JSON string node (<see cref="EventQueue.Enqueue(string, Kiln.Json.JsonNode?)"/>), so the
/// event's "Data" is a string holding JSON.
/// </summary>
public static class EventQueueEvents
{
    /// <summary>"LevelupRewards": the level reached and the prizes paid for it.</summary>
    [Serializable]
    public struct LevelupRewards
    {
        public int Level;
        public List<CurrencyItem> Items;
    }

    /// <summary>"ClaimDailyReward".</summary>
    [Serializable]
    public struct DailyClaim
    {
        public string Type;
        public string FriendUserId;
        public long Coins;
    }

    /// <summary>"CompletedMission": the mission id and its reward coins.</summary>
    [Serializable]
    public struct MissionComplete
    {
        public int Type;
        public int Coins;
    }

    /// <summary>"BoughtGun", "BoughtBullets": the type bought and its price.</summary>
    [Serializable]
    public struct SimpleTypeCost
    {
        public int Type;
        public long Cost;
    }

    /// <summary>"AttackStarted": the attacked player and the attack's setting; the aiming numbers as text with three decimals.</summary>
    [Serializable]
    public struct AttackVictim
    {
        public SimpleUserData User;
        public int ArenaLevel;
        public int TotalAttacks;
        public int UpgradeLevel;
        public int DifficultyLevel;
        public string Speed;
        public string Tightness;
    }

    [Serializable]
    public struct AttackClaim
    {
        public long Coins;
        public int Precision;
        public int Stars;
        public int Exp;
    }

    /// <summary>"purchase-complete": the product, the store's transaction, the product's database id and what was granted.</summary>
    [Serializable]
    public struct PurchaseTelemetryData
    {
        public string Id;
        public string TransactionId;
        public string DatabaseId;
        public List<CurrencyItem> Items;
    }

    /// <summary>A currency type number and an amount.</summary>
    [Serializable]
    public struct CurrencyItem
    {
        public int Type;
        public long Amount;
    }

    /// <summary>"friend-update": friend counts before a refresh, received, and after the merge.</summary>
    [Serializable]
    public struct FriendTelemetryData
    {
        public int Before;
        public int FromServer;
        public int Now;
    }

    /// <summary>"UpgradeGun": the upgraded part's new level and the caller's rewarded flag.</summary>
    [Serializable]
    public struct WeaponUpgradeData
    {
        public int WeaponLevel;
        public bool Rewarded;
    }
}
