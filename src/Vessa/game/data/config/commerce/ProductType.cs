/*
 * Tells bullet packs from coin packs; a default value reads None.
 */
namespace Vessa.Configs;

public enum ProductType
{
    None = 0,
    BulletPack = 1,
    CoinPack = 2,
}
