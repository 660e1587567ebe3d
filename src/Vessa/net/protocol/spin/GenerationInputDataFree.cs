/*
 * Holds the inputs found in the free variant's requests: balances, session timing in fractional
 * minutes, and batch counters and settings, all 0 until set.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct GenerationInputDataFree
{
    public long RemainingCoins;
    public long EnergySpentSinceLastShield;
    public double TimeMinutesSinceLastSession;
    public long EnergyGiven;
    public int IapPurchasesDone;
    public int BatchNumber;
    public int EnergyStartBatch;
    public int EnergyBatchesBetween;
    public double ConfigDelayInMinutes;
    public long ConfigEnergyToGive;
}
