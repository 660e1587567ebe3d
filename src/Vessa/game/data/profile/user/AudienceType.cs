/*
 * Numbers the player audiences listed in ProfileDataJson; the default is Regular.
 */
namespace Vessa.Data;

public enum AudienceType
{
    Regular = 0,
    Fish = 100003,
    Dolphin = 100004,
    Whale = 100005,
    Zeus = 100006,
    ShopGuru = 100011,
}
