/*
 * Holds the local and web address for one platform's bundles.
 */
namespace Vessa.Configs;

[Serializable]
public class PlatformAssetLoadingUrl
{
    public string Local = null!;
    public string Web = null!;
}
