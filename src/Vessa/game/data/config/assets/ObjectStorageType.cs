/*
 * Kinds of object storage; the numbers appear in GetPath's bundle names.
 */
namespace Vessa.Configs;

public enum ObjectStorageType
{
    None = 0,
    Tournament = 1,
    Event = 2,
    SpecialOffer = 3,
    WeaponPrefab = 4,
}
