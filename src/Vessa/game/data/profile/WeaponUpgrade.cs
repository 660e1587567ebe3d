/*
 * Pairs a part id with a level; GameCache.UpgradeTypeBought lists these.
 */
namespace Vessa.Data;

[Serializable]
public class WeaponUpgrade
{
    public int PartId;
    public int Level;
}
