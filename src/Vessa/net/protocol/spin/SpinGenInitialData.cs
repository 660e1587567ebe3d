/*
 * Returns the starting coin, energy and bonus balances inside CombinedResponse.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct SpinGenInitialData
{
    public long Coins;
    public long Energy;
    public long BonusEnergy;
    public bool CanCarrot;
}
