/*
 * Holds the paid variant's coin and energy counters, without the free variant's batch and delay
 * fields.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct GenerationInputDataPaid
{
    public long RemainingCoins;
    public long EnergyRemaining;
    public long EnergySpentSinceLastShield;
    public long EnergyToGive;
    public long EnergyGiven;
}
