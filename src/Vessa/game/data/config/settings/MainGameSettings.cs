/*
 * Plain holder of game-wide timer, reward and multiplier numbers, each 0 until set.
 */
namespace Vessa.Data;

[Serializable]
public class MainGameSettings
{
    public int NextAttackTimerInMinutes;
    public long InviteFriendsCoinReward;
    public int PostGameAdCoinRewardMultiplier;
    public int PerfectRevengeCoinRewardMultiplier;
    public int NumAttacksForArmoryPromo1;
}
