/*
 * One platform's addresses; GetLoadingSettings skips entries whose Url is null.
 */
namespace Vessa.Configs;

[Serializable]
public class PlatformAssetLoadingSetting
{
    public string Platform = null!;
    public PlatformAssetLoadingUrl Url = null!;
}
