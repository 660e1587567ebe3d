/*
 * Groups per-platform addresses under the name GetLoadingSettings matches exactly.
 */
namespace Vessa.Configs;

[Serializable]
public class AssetLoader
{
    public string AssetName = null!;
    public List<PlatformAssetLoadingSetting> Urls = null!;
}
