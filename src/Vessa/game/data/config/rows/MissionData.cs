/*
 * Mission row: an objective kind, its amount and the coins paid.
 */
namespace Vessa.Configs;

[Serializable]
public class MissionData
{
    public int Id;
    public MissionData.ObjType ObjectiveType;
    public int ObjectiveAmount;
    public int RewardCoins;

#pragma warning disable IDE1006 // the stored member names are lower case
    /// <summary>
    /// There is no None member, so an ObjectiveType left unset reads as attacks.
    /// </summary>
    public enum ObjType
    {
        attacks = 0,
        revenges = 1,
        stars = 2,
        percentattack = 3,
    }
#pragma warning restore IDE1006
}
