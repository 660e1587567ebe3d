namespace Kiln.Resources;

/// <summary>An asset load from a bundle: <see cref="Asset"/> is the first result, <see cref="AllAssets"/> all of them.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private AssetBundleRequest(object[] assets)
    {
        AllAssets = assets;
        MarkDone();
    }

    public object? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public object[] AllAssets { get; }

    internal static AssetBundleRequest Completed(object[] assets) => new(assets);
}
