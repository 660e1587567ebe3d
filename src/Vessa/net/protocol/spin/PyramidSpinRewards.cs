/*
 * Holds fractional rewards per pyramid result; BonusRewards is null by default, and copies of the
 * struct share one array.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public struct PyramidSpinRewards
{
    public double Mummy3;
    public double Cleo3;
    public double Mummy2;
    public double Mummy1;
    public double Spades3;
    public double Hearts3;
    public double Diamonds3;
    public double DiamondHeartSpade;
    public int[] BonusRewards;
}
