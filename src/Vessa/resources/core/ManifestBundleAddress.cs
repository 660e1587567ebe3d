using Kiln.Resources;
using qmx.core.pools;
using Vessa.Configs;

namespace qmx.core.resources;

/// <summary>The platform whose loading settings the bundle loaders read.</summary>
public static class AssetLoadingTools
{
    public const string Platform = "android";

    public static string GetPlatform() => Platform;
}

/// <summary>
/// The bundle address of a manifest row, as every game bundle loader builds it from the asset-loading
/// profile. A row names no bundle when its name is not a plain bundle name, its hash is empty, its
/// local path would leave the content folder, or its web prefix is not https (plain http only to this machine).
/// </summary>
public static class ManifestBundleAddress
{
    public static bool TryBuild(AssetLoadingProfile? profile, string loaderName, ManifestAddress row, Type? assetType, string contentFolder,
        out ResourceBundleAddress address)
    {
        address = default;
        if (profile is null || !profile.GetLoadingSettings(loaderName, AssetLoadingTools.GetPlatform(), out var setting)) return false;
        return TryBuild(setting, profile.ForceWeb, row, assetType, contentFolder, out address);
    }

    /// <summary>The same from settings already read; <paramref name="forceWeb"/> takes every bundle from the web.</summary>
    public static bool TryBuild(PlatformAssetLoadingSetting? setting, bool forceWeb, ManifestAddress row, Type? assetType, string contentFolder,
        out ResourceBundleAddress address)
    {
        address = default;
        if (setting?.Url is null) return false;
        if (!BundleCache.IsValidName(row.Uri) || !row.Hash.IsValid) return false;
        var local = !forceWeb && row.IsLocal;
        string url;
        if (local)
        {
            if (!TryLocalPath(contentFolder, setting.Url.Local, row.Uri, out url)) return false;
        }
        else
        {
            if (!IsAllowedWebPrefix(setting.Url.Web)) return false;
            var builder = PooledStringBuilder.GetInstance();
            builder.Builder.Append(setting.Url.Web).Append(row.Uri);
            url = builder.ToStringAndFree();
        }
        address = new ResourceBundleAddress
        {
            Url = url,
            IsLocal = local,
            Crc = row.Crc,
            Hash = row.Hash,
            Uri = row.Uri,
            Type = assetType,
            IsAsync = false,
            DoNotUnloadBundle = true,
        };
        return true;
    }

    /// <summary>https anywhere; http only to a loopback host.</summary>
    public static bool IsAllowedWebPrefix(string? prefix)
    {
        if (!System.Uri.TryCreate(prefix, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == System.Uri.UriSchemeHttps) return true;
        return uri.Scheme == System.Uri.UriSchemeHttp && uri.IsLoopback;
    }

    private static bool TryLocalPath(string contentFolder, string? prefix, string name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(contentFolder)) return false;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
            var full = Path.GetFullPath(Path.Combine(root, (prefix ?? string.Empty) + name));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
            path = full;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
