/*
 * Holds saved progress in public fields with usable starting values, so a new record has empty
 * lists rather than null ones. The bullet refresh time goes through ProfileClock both ways, so it
 * is kept in whole seconds.
 */
namespace Vessa.Data;

/// <summary>Progress, owned items and friends. Field names are the stored keys, spelling included.</summary>
[Serializable]
public class GameCache
{
    /// <summary>Unix seconds of the last bullet refresh; 0 when never.</summary>
    public long LastBulletRefreshTime;
    public int SelectedBulletType;
    public int SelectedWeaponType;
    /// <summary>
    /// Type 0 is owned from the start, which agrees with the selected types starting at 0.
    /// </summary>
    public List<int> WeaponTypeBought = new() { 0 };
    public List<int> BullletTypeBought = new() { 0 };
    public List<string> InvitedFriendsRecieved = new();
    public List<WeaponUpgrade> UpgradeTypeBought = new();
    /// <summary>Arena level.</summary>
    public int Level;
    public List<FriendVictim> Friends = new();
    public int MissionId = 1;
    public int MissionProgress;
    public int LastLevelRewardCollectedFor;
    public int NumberOfAttacks;
    public int NumberOfRandomGames;
    public bool ArmoryPromo1Shown;
    public List<int> UnredeemedMissionRewards = new();
    public List<string> Matches = new();
    public List<string> NewMatches = new();
    public List<string> BlockedFriends = new();
    public List<int> SeenWeapons = new();
    public List<string> UniqueTutorialsDone = new();

    /// <summary>
    /// Zero and negative values read as DateTime.MinValue, not 1970. Storing DateTime.MinValue
    /// gives -62135596800, which therefore reads back as DateTime.MinValue.
    /// </summary>
    public DateTime GetLastBulletRefreshTime() =>
        LastBulletRefreshTime <= 0 ? DateTime.MinValue : ProfileClock.FromUnixSeconds(LastBulletRefreshTime);

    public void SetLastBulletRefreshTime(DateTime time) => LastBulletRefreshTime = ProfileClock.ToUnixSeconds(time);
}
