/*
 * Difficulty row pairing two coin rewards with aiming changes expressed as Upgrade values.
 */
namespace Vessa.Configs;

[Serializable]
public class AimingDifficultyData
{
    public int Id;
    public int Number;
    public long LevelCoinReward;
    public long AdCoinReward;
    public List<Upgrade> Downgrades = null!;
}
