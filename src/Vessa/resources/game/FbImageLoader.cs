using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.pools;
using qmx.core.resources;

namespace Vessa.Resources;

/// <summary>
/// Profile pictures keyed by social-network id: the picture URL on the graph host, a cache file named
/// by the URL's SHA-1, the bytes decoded into a texture. Callers always get something to show: the
/// picture when it is ready, else the default avatar. An id that is not plain letters, digits, '.',
/// '_' or '-' (at most 64) names no picture. Main thread only.
/// </summary>
public class FbImageLoader : WebResourceCacheBase<FacebookImageAsset, string>
{
    public const int MaxIdLength = 64;
    public const string PictureQuery = "/picture?type=square&height=256&width=256";
    public const string CacheFolder = "/image-cache/";

    /// <summary>Width or height a social network gives to a placeholder instead of a picture.</summary>
    private const int PlaceholderSize = 8;

    private readonly GameSettings.Settings _settings;
    private readonly string _persistentDataPath;

    public FbImageLoader(GameSettings.Settings settings, string persistentDataPath) : base(static asset => asset.FbID, StringComparer.Ordinal)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        _settings = settings;
        _persistentDataPath = persistentDataPath;
        MaxLoadedValues = settings.MaxDecodedPictures;
        Instance = this;
    }

    /// <summary>The most recently constructed picture cache.</summary>
    public static FbImageLoader? Instance { get; private set; }

    public GameSettings.Settings Settings => _settings;

    public override bool GetOrRequestAsync(string key, ISpriteListener<FacebookImageAsset, string>? listener, out FacebookImageAsset value) =>
        GetOrRequestAsync(key, QueuePriority.Medium, listener, out value);

    /// <summary>Always true: the picture, or the default avatar while it loads, after it failed, or for an id that names none.</summary>
    public bool GetOrRequestAsync(string key, QueuePriority priority, ISpriteListener<FacebookImageAsset, string>? listener, out FacebookImageAsset value)
    {
        if (string.IsNullOrEmpty(key) || !DoGetOrRequestAsync(key, priority, listener, out value)) value = new FacebookImageAsset(key, _settings.DefaultAvatar);
        return true;
    }

    /// <summary>Letters, digits, '.', '_' and '-', at most <see cref="MaxIdLength"/>, and not only dots.</summary>
    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength || id.Trim('.').Length == 0) return false;
        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-')) return false;
        }
        return true;
    }

    protected override bool GetAddress(string key, out WebRequestAddress address)
    {
        address = default;
        if (!IsValidId(key) || !IsAllowedHost(_settings.GraphHost)) return false;
        var url = PooledStringBuilder.GetInstance();
        url.Builder.Append(_settings.GraphHost.TrimEnd('/')).Append('/').Append(Uri.EscapeDataString(key)).Append(PictureQuery);
        var pictureUrl = url.ToStringAndFree();
        var path = PooledStringBuilder.GetInstance();
        path.Builder.Append(_persistentDataPath).Append(CacheFolder).Append(Sha1.Sha1Sum(pictureUrl)).Append(".jpg");
        address = new WebRequestAddress(pictureUrl, key, new CacheAddress(path.ToStringAndFree()));
        return true;
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, string key, ResourceLoadingEntry entry)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(entry);
        entry.Success = false;
        entry.Done = true;
        entry.Key = key;
        if (!response.Success) return false;
        if (response.Resource is byte[] { Length: > 0 } bytes
            && ImageDecoder.TryDecode(bytes, new ImageLimits { MaxEncodedBytes = _settings.MaxPictureBytes }, out var texture, out _))
        {
            if (texture.Width != PlaceholderSize && texture.Height != PlaceholderSize)
            {
                entry.Value = new FacebookImageAsset(key, texture);
                entry.Success = true;
                return true;
            }
            KilnObject.Destroy(texture);
        }
        entry.Error = LoadingError.ContentError;
        return false;
    }

    protected override void ReleaseValue(FacebookImageAsset value)
    {
        if (value.Image is { } texture && !ReferenceEquals(texture, _settings.DefaultAvatar)) KilnObject.Destroy(texture);
    }

    /// <summary>https anywhere; plain http only to this machine (the dev back-end).</summary>
    private static bool IsAllowedHost(string? host) => ManifestBundleAddress.IsAllowedWebPrefix(host);
}

/// <summary>The same pictures at the same URL and cache file, with decoded textures of its own.</summary>
public class FbLargeImageLoader(GameSettings.Settings settings, string persistentDataPath) : FbImageLoader(settings, persistentDataPath)
{
    protected override bool GetAddress(string key, out WebRequestAddress address) => base.GetAddress(key, out address);
}
