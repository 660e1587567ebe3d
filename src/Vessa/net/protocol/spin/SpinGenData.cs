/*
 * Holds one generated batch: its SpinResult list, ready and empty on construction, with the
 * rewards, sizes and balances that go with it.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public class SpinGenData
{
    public List<SpinResult> Spins = new();
    public SpinRewardSettings BaseRewards;
    public int CalculatedBatchSize;
    public int CappedSize;
    public double AttackProbability;
    public long EnergyRemaining;
    public int BetIndex;
    public long SpinsLeft;
    public bool LastRaid;
    public long CoinsPerEnergy;
}
