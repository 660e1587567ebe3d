/*
 * Holds the free variant's starting level, balances and modifier, which has its own on/off flag.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct InitialRequestFree
{
    public int VillageLevel;
    public bool ApplyConfigModifier;
    public double ConfigModifier;
    public long EnergyNow;
    public long CurrentCoinBalance;
}
