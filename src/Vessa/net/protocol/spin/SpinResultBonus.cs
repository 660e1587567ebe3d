/*
 * Pairs a spin with a bonus index and the coins it earned.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public struct SpinResultBonus
{
    public Quintrel.Common.SpinGeneration.SpinResult Result;
    public int BonusIndex;
    public long CoinsEarned;

    public SpinResultBonus(Quintrel.Common.SpinGeneration.SpinResult result) : this(result, 0) { }

    /// <summary>
    /// Coins start at 0 and are filled in afterwards; the shorter constructor arrives here with
    /// bonus index 0.
    /// </summary>
    public SpinResultBonus(Quintrel.Common.SpinGeneration.SpinResult result, int bonusIndex)
    {
        Result = result;
        BonusIndex = bonusIndex;
        CoinsEarned = 0;
    }
}
