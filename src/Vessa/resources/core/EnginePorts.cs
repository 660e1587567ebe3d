using Kiln.Networking;
using Kiln.Resources;
using qmx.core.extensions;

namespace qmx.core.resources;

/// <summary>A running background operation the loaders poll once per frame.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }

    float Progress { get; }
}

/// <summary>A loaded asset bundle as the bundle loader uses it.</summary>
public interface IBundleHandle : IAssetBundleSource
{
    /// <summary>Every asset of <paramref name="type"/> (every asset for null); never null.</summary>
    object[] LoadAllAssets(Type? type);

    IPendingAssets LoadAllAssetsAsync(Type? type);

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> also the assets taken from it.</summary>
    void Unload(bool unloadAllLoadedObjects);
}

public interface IPendingBundle : IPendingOperation
{
    /// <summary>The bundle once done; null when the file gave none.</summary>
    IBundleHandle? Bundle { get; }
}

public interface IPendingAssets : IPendingOperation
{
    object[]? Assets { get; }
}

/// <summary>A polled HTTP GET: its progress, then its status, error kind and text and its body.</summary>
public interface IWebDownload : IPendingOperation, IDisposable
{
    long ResponseCode { get; }

    bool HasErrorStatus { get; }

    bool IsConnectionFailure { get; }

    string Error { get; }

    /// <summary>The body of a plain GET that succeeded; null otherwise.</summary>
    byte[]? Data { get; }

    void Abort();
}

public interface IBundleDownload : IWebDownload
{
    /// <summary>The bundle of a download that succeeded; null otherwise.</summary>
    IBundleHandle? Bundle { get; }
}

/// <summary>What the bundle loader needs of the engine: bundle files, bundle downloads and the bundle cache.</summary>
public interface IBundlePort
{
    IBundleHandle? LoadFromFile(string path, uint crc);

    IPendingBundle LoadFromFileAsync(string path, uint crc);

    /// <summary>Sends a download kept in the bundle cache under <paramref name="name"/> and <paramref name="hash"/>.</summary>
    IBundleDownload SendBundleRequest(string url, string name, ContentHash hash, uint crc, WebRequestOptions options);

    bool IsVersionCached(string name, ContentHash hash);

    bool ClearAllCachedVersions(string name);
}

/// <summary>What the web loader needs to fetch bytes.</summary>
public interface IWebPort
{
    IWebDownload SendGet(string url, WebRequestOptions options);
}

/// <summary>Whole-file access of the web loader's disk cache.</summary>
public interface IFileStore
{
    bool Exists(string path);

    /// <summary>The whole file when it is at most <paramref name="maxBytes"/> long and readable.</summary>
    bool TryRead(string path, long maxBytes, out byte[] bytes);

    /// <summary>Replaces the file with <paramref name="bytes"/> so that a reader finds the old or the new content, never a part.</summary>
    bool TryWrite(string path, byte[] bytes);

    bool TryDelete(string path);
}
