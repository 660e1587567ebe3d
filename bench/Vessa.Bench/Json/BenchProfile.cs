/*
 * Builds a repeatable in-memory record for the JSON benchmark. Create sets the scalars from fixed
 * literals, then one loop grows the lists, drawing varied numbers from a seeded generator. The
 * types hold their data in public fields, so a serializer must be told to include fields or it
 * sees nothing to write. Strings, lists and arrays start non-null, so a bare instance has no null
 * members.
 */
namespace Vessa.Bench.Json;

/// <summary>
/// The numbers are explicit and have gaps, so they are not positions. Create casts 1 and 3 to this
/// type, and renumbering would change what those casts mean.
/// </summary>
public enum BenchKind { None = 0, Friend = 1, Random = 3, Whale = 100005 }

/// <summary>A profile-shaped record: 50 fields of every written kind, three lists of 1,000 entries.</summary>
[Serializable]
public class BenchProfile
{
    public int Version;
    public long DataTimestamp;
    public string UserId = "";
    public string FbId = "";
    public string Name = "";
    public string Email = "";
    public string Country = "";
    public string Language = "";
    /// <summary>
    /// Create stores 12,345,678,901 here, above the int maximum of 2,147,483,647, so narrowing to
    /// 32 bits would corrupt it.
    /// </summary>
    public long Coins;
    public int Bullets;
    public long Experience;
    public int Stars;
    public long UnlimitedAttackExpire;
    public int TotalRegularPurchases;
    public long Sessions;
    public long TotalPlaySeconds;
    public int TotalAttacks;
    public bool PrivacyPolicyAccepted;
    public int Level;
    public int MissionId;
    public int MissionProgress;
    public int LastLevelRewardCollectedFor;
    public int NumberOfAttacks;
    public int NumberOfRandomGames;
    public bool ArmoryPromo1Shown;
    public int SelectedBulletType;
    public int SelectedWeaponType;
    public long LastBulletRefreshTime;
    public bool Music;
    public bool Sfx;
    public bool Vibration;
    public double UtcOffsetMillis;
    public float Volume;
    /// <summary>
    /// Filled with 0.123456789, which has more digits than a float can hold, so it must be written
    /// and read as a double.
    /// </summary>
    public double SpendRatio;
    public float LastShown;
    public BenchKind Kind;
    public string DeviceModel = "";
    public string OperatingSystem = "";
    public string Token = "";
    public bool Registered;
    public bool TutorialCompleted;
    public int TaskId;
    public int StepId;
    public string ConfigDataIdentifier = "";
    public List<string> TestGroups = new();
    public List<int> WeaponTypeBought = new();
    public List<int> SeenWeapons = new();
    public List<string> Matches = new();
    public List<BenchFriend> Friends = new();
    public List<BenchUpgrade> Upgrades = new();

    /// <summary>
    /// At 1,000 entries, five lists hold 1,000 items each and TestGroups holds 10. Zero or a
    /// negative count leaves the lists empty but still fills the scalars.
    /// </summary>
    public static BenchProfile Create(int entries)
    {
        // The fixed seed gives repeated calls the same sequence. Adding, removing or reordering a
        // draw in the loop shifts the values that follow it.
        var random = new Random(7);
        var profile = new BenchProfile
        {
            Version = 3, DataTimestamp = 638_000_000_000_000_000, UserId = "u-5d41402abc4b2a76", FbId = "1029384756",
            Name = "Player One", Email = "player@example.com", Country = "DE", Language = "de",
            Coins = 12_345_678_901, Bullets = 40, Experience = 987_654, Stars = 120, UnlimitedAttackExpire = 1_700_000_000,
            TotalRegularPurchases = 3, Sessions = 812, TotalPlaySeconds = 400_000, TotalAttacks = 5_000,
            PrivacyPolicyAccepted = true, Level = 44, MissionId = 12, MissionProgress = 3, LastLevelRewardCollectedFor = 43,
            NumberOfAttacks = 4_000, NumberOfRandomGames = 900, ArmoryPromo1Shown = true, SelectedBulletType = 2,
            SelectedWeaponType = 5, LastBulletRefreshTime = 1_700_000_123, Music = true, Sfx = true, Vibration = false,
            UtcOffsetMillis = 3_600_000, Volume = 0.75f, SpendRatio = 0.123456789, LastShown = 1.5f, Kind = BenchKind.Whale,
            DeviceModel = "Desktop x64", OperatingSystem = "Linux 6.1", Token = "tok-0123456789abcdef", Registered = true,
            TutorialCompleted = true, TaskId = 9, StepId = 4, ConfigDataIdentifier = "cfg-2024-11",
        };
        for (var i = 0; i < entries; i++)
        {
            profile.WeaponTypeBought.Add(i);
            // The upper bound is exclusive, so values run from 0 to 99,999 and may repeat.
            profile.SeenWeapons.Add(random.Next(0, 100_000));
            profile.Matches.Add($"match-{i:D6}");
            // Stops at ten, so this list stays short whatever the entry count.
            if (i < 10) profile.TestGroups.Add($"group-{i}");
            // For i = 6 the friend is of kind Friend (even), NewChatBuddy is true (6 % 3 is 0) and
            // IsOnline is false (6 % 5 is 1).
            profile.Friends.Add(new BenchFriend
            {
                User = new BenchUser { UserId = $"u-{i:D8}", FbId = $"{100000 + i}", Name = $"Friend {i}", ChatId = $"c{i}" },
                FriendType = (BenchKind)(i % 2 == 0 ? 1 : 3), Level = random.Next(1, 60), Stars = random.Next(0, 500),
                Xp = random.NextInt64(0, 10_000_000_000), LastAttackTime = 1_700_000_000 + i, MyScore = random.Next(),
                FriendScore = random.Next(), NewChatBuddy = i % 3 == 0, IsOnline = i % 5 == 0, Rating = random.NextDouble() * 100,
                FriendOfFriends = [$"f{i}a", $"f{i}b"],
            });
            // Levels cycle from 0 to 6, so i = 9 gives level 2.
            profile.Upgrades.Add(new BenchUpgrade { PartId = i, Level = i % 7 });
        }
        return profile;
    }
}

[Serializable]
public class BenchFriend
{
    public BenchUser User = new();
    public BenchKind FriendType;
    public int Level;
    public int Stars;
    public long Xp;
    public long LastAttackTime;
    public int MyScore;
    public int FriendScore;
    public bool NewChatBuddy;
    public bool IsOnline;
    public double Rating;
    public string[] FriendOfFriends = [];
}

[Serializable]
public class BenchUser
{
    public string UserId = "";
    public string FbId = "";
    public string Name = "";
    public string ChatId = "";
}

[Serializable]
public class BenchUpgrade
{
    public int PartId;
    public int Level;
}
