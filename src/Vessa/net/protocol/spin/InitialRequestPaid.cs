/*
 * Holds the paid variant's starting values; beyond the free ones it adds the energy acquired, pack
 * flag, unused bonus energy and bonus coefficients.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct InitialRequestPaid
{
    public int VillageLevel;
    public bool ApplyConfigModifier;
    public double ConfigModifier;
    public long EnergyAcquired;
    public long EnergyNow;
    public bool IsEnergyPack;
    public long PreviouslyUnusedBonusEnergy;
    public BonusEnergyConfig BonusEnergyConfig;
}
