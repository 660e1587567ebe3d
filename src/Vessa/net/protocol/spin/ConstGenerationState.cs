/*
 * Holds the generation inputs that the free and paid variants share, so a field added here reaches
 * both GenerationDataFullFree and GenerationDataFullPaid.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct ConstGenerationState
{
    public bool RaidBlock;
    public int VillageLevel;
    public int BetValue;
    public long RemainingPlayerEnergy;
    public long EnergyPerSpin;
    public bool CanCarrot;
    public SpinRewardSettings SpinRewardSettings;
}
