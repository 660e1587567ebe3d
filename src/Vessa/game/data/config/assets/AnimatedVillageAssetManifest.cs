/*
 * Ties a level, the table's look-up key, to its bundle address.
 */
namespace Vessa.Configs;

[Serializable]
public class AnimatedVillageAssetManifest
{
    public int Level;
    public ManifestAddress Address;
}
