namespace qmx.core.extensions;

/// <summary>What the typed asset look-ups need of a loaded asset bundle.</summary>
public interface IAssetBundleSource
{
    /// <summary>False once the bundle has been unloaded or destroyed.</summary>
    bool IsAlive();

    /// <summary>The asset stored under <paramref name="name"/>, or null.</summary>
    object? LoadAsset(string name);

    /// <summary>The asset under <paramref name="name"/> and everything cut from it (for example a sheet's sprites).</summary>
    IReadOnlyList<object> LoadAssetWithSubAssets(string name);
}
