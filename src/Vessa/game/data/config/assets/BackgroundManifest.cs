/*
 * Pairs a background key with the address of its bundle.
 */
namespace Vessa.Configs;

[Serializable]
public class BackgroundManifest
{
    public BackgroundAsset Asset;
    public ManifestAddress Address;
}
