/*
 * Adapts the engine's bundles, web requests and bundle cache, and files on disk, to the port
 * interfaces the loaders work with. A call on KilnBundlePort or KilnWebPort starts the engine
 * operation and returns a wrapper; the caller polls IsDone and then reads the result, which a
 * bundle request gives as a KilnBundleHandle. The wrappers keep no progress or status of their
 * own: each read goes through to the engine object. DiskFileStore stands apart from the engine and
 * turns the file errors it catches into false.
 */
using Kiln.Scenes;
using Kiln.App;
using Kiln.Networking;
using Kiln.Resources;

namespace qmx.core.resources;

/// <summary>The engine's asset bundle behind the loaders' handle; also what the typed asset look-ups read.</summary>
public sealed class KilnBundleHandle(AssetBundle bundle) : IBundleHandle
{
    public AssetBundle Bundle { get; } = bundle ?? throw new ArgumentNullException(nameof(bundle));

    public bool IsAlive() => Bundle.IsAlive();

    public object? LoadAsset(string name) => Bundle.LoadAsset(name);

    public IReadOnlyList<object> LoadAssetWithSubAssets(string name) => Bundle.LoadAssetWithSubAssets(name);

    public object[] LoadAllAssets(Type? type) => Bundle.LoadAllAssets(type);

    public IPendingAssets LoadAllAssetsAsync(Type? type) => new PendingAssets(Bundle.LoadAllAssetsAsync(type));

    public void Unload(bool unloadAllLoadedObjects) => Bundle.Unload(unloadAllLoadedObjects);

    public override string ToString() => Bundle.ToString() ?? nameof(KilnBundleHandle);

    private sealed class PendingAssets(AssetBundleRequest request) : IPendingAssets
    {
        public bool IsDone => request.IsDone;

        public float Progress => request.Progress;

        /// <summary>
        /// Null until the request is done, so a caller that reads too early gets null and not a
        /// partial result.
        /// </summary>
        public object[]? Assets => request.IsDone ? request.AllAssets : null;
    }
}

/// <summary>The engine's polled GET behind the loaders' download port; a bundle request also hands over its bundle.</summary>
public sealed class KilnWebDownload : IBundleDownload
{
    private readonly KilnWebRequest _request;
    private readonly WebRequestOperation _operation;
    private KilnBundleHandle? _bundle;

    /// <summary>
    /// Sends the request as part of construction, so the download is already running when the
    /// caller first sees it and there is no separate start call.
    /// </summary>
    public KilnWebDownload(KilnWebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _request = request;
        _operation = request.Send();
    }

    public bool IsDone => _operation.IsDone;

    public float Progress => _operation.Progress;

    public long ResponseCode => _request.ResponseCode;

    public bool HasErrorStatus => _request.HasErrorStatus;

    // A bundle that arrived but fails its check is neither an error status nor a lost connection:
    // the loader then finds no bundle, which is what it retries after clearing the cache.
    public bool IsConnectionFailure => _request.IsConnectionFailure;

    public string Error => _request.Error;

    public byte[]? Data => _request.Data;

    /// <summary>
    /// Wraps the engine's bundle on the first read that finds one and returns that same handle
    /// afterwards. A null is not remembered: reading before the bundle exists does no harm, as the
    /// next read asks the request again.
    /// </summary>
    public IBundleHandle? Bundle => _bundle ??= _request.AssetBundle is { } bundle ? new KilnBundleHandle(bundle) : null;

    public void Abort() => _request.Abort();

    public void Dispose() => _request.Dispose();

    public override string ToString() => _request.ToString();
}

/// <summary>The engine's bundle files, downloads and bundle cache.</summary>
public sealed class KilnBundlePort(BundleCache cache) : IBundlePort
{
    public BundleCache Cache { get; } = cache ?? throw new ArgumentNullException(nameof(cache));

    /// <summary>
    /// Null when the engine gives no bundle, so a handle never wraps null.
    /// </summary>
    public IBundleHandle? LoadFromFile(string path, uint crc) => AssetBundle.LoadFromFile(path, crc) is { } bundle ? new KilnBundleHandle(bundle) : null;

    public IPendingBundle LoadFromFileAsync(string path, uint crc) => new PendingFile(AssetBundle.LoadFromFileAsync(path, crc));

    public IBundleDownload SendBundleRequest(string url, string name, ContentHash hash, uint crc, WebRequestOptions options) =>
        new KilnWebDownload(KilnWebRequest.GetBundle(url, Cache, name, hash, crc, options));

    /// <summary>
    /// The name is checked first: an invalid one counts as not cached and never reaches the cache.
    /// </summary>
    public bool IsVersionCached(string name, ContentHash hash) => BundleCache.IsValidName(name) && Cache.IsVersionCached(name, hash);

    public bool ClearAllCachedVersions(string name) => BundleCache.IsValidName(name) && Cache.ClearAllCachedVersions(name);

    private sealed class PendingFile(AssetBundleCreateRequest request) : IPendingBundle
    {
        private KilnBundleHandle? _bundle;

        public bool IsDone => request.IsDone;

        public float Progress => request.Progress;

        /// <summary>
        /// Stays null until the request is done, and also afterwards when it gave no bundle; once
        /// there is a bundle, every read returns the same handle.
        /// </summary>
        public IBundleHandle? Bundle => _bundle ??= request.IsDone && request.AssetBundle is { } bundle ? new KilnBundleHandle(bundle) : null;

        public override string ToString() => request.ToString();
    }
}

/// <summary>The engine's polled GET.</summary>
public sealed class KilnWebPort : IWebPort
{
    public static KilnWebPort Instance { get; } = new();

    public IWebDownload SendGet(string url, WebRequestOptions options) => new KilnWebDownload(KilnWebRequest.Get(url, options));
}

/// <summary>Files on the device: replaced atomically, read whole up to a cap.</summary>
public sealed class DiskFileStore : IFileStore
{
    public static DiskFileStore Instance { get; } = new();

    public bool Exists(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>
    /// A file of exactly maxBytes is still read; one byte more gives false. An empty file succeeds
    /// with an empty array when maxBytes is 0 or more, so callers must test the result and not the
    /// length.
    /// </summary>
    public bool TryRead(string path, long maxBytes, out byte[] bytes)
    {
        bytes = [];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes) return false;
            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            // Assigned only after the whole read, so a failure halfway leaves the caller the empty
            // array and no partly filled one.
            bytes = data;
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e) || e is EndOfStreamException)
        {
            // Reached too when the file ends before the length taken above, for example because it
            // was cut short meanwhile.
            return false;
        }
    }

    public bool TryWrite(string path, byte[] bytes)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            return false;
        }
    }

    /// <summary>
    /// True means the delete raised no error, not that a file was there: File.Delete accepts a
    /// missing file in an existing folder silently.
    /// </summary>
    public bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            return false;
        }
    }
}
