/*
 * Aiming figures an Upgrade can move; Upgrade.ConvertType matches these names case-sensitively, so
 * renaming one changes the accepted text.
 */
namespace Vessa.Configs;

public enum UpgradeType
{
    None = 0,
    Speed = 1,
    Tightness = 2,
}
