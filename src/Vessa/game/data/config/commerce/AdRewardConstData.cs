/*
 * Coins and energy of one advert reward, looked up by ID.
 */
namespace Vessa.Configs;

[Serializable]
public class AdRewardConstData
{
    public int ID;
    public long Coins;
    public int Energy;
}
