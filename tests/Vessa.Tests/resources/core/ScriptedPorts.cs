/*
 * Scripted replacements for the engine's bundle and web ports, with a listener that records
 * outcomes. A loader sends a request through ScriptedBundlePort, which keeps a ScriptedDownload;
 * the test finds it there, sets its outcome, and the loader sees that at its next poll. File loads
 * are done at once and take their bundle from Files. The lists on the port and on the recorder are
 * what tests assert against.
 */
using Kiln.Networking;
using Kiln.Resources;
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

/// <summary>A download whose outcome the test sets; done once <see cref="Finish"/> or a fault ran.</summary>
internal sealed class ScriptedDownload(string url) : IBundleDownload
{
    public string Url { get; } = url;

    public bool IsDone { get; private set; }

    public float Progress { get; set; }

    public long ResponseCode { get; private set; }

    public bool HasErrorStatus { get; private set; }

    public bool IsConnectionFailure { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public byte[]? Data { get; private set; }

    public IBundleHandle? Bundle { get; private set; }

    public bool Aborted { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>
    /// IsDone is set last, after the result it announces. The loader's next look at the download
    /// then finds bundle, data and code together.
    /// </summary>
    public void Succeed(IBundleHandle? bundle = null, byte[]? data = null, long code = 200)
    {
        Bundle = bundle;
        Data = data;
        ResponseCode = code;
        IsDone = true;
    }

    /// <summary>
    /// The server answered, so this sets a code and an error status but no connection failure: 404
    /// gives the error "HTTP/1.1 404".
    /// </summary>
    public void FailStatus(long code)
    {
        ResponseCode = code;
        HasErrorStatus = true;
        Error = "HTTP/1.1 " + code;
        IsDone = true;
    }

    /// <summary>
    /// No answer came, so ResponseCode stays 0 and HasErrorStatus stays false.
    /// </summary>
    public void FailConnection(string error = "Cannot connect to destination host")
    {
        IsConnectionFailure = true;
        Error = error;
        IsDone = true;
    }

    public void Abort()
    {
        // An abort ends an unfinished download as a connection failure; a finished one keeps its
        // outcome and is just marked.
        Aborted = true;
        if (!IsDone) FailConnection("Request aborted");
    }

    public void Dispose() => Disposed = true;
}

/// <summary>A bundle with a fixed asset list that records how it was unloaded.</summary>
internal sealed class ScriptedBundle(string name, params object[] assets) : IBundleHandle
{
    public string Name { get; } = name;

    /// <summary>Null while loaded; then whether the assets went with it.</summary>
    public bool? UnloadedWithAssets { get; private set; }

    public bool IsAlive() => UnloadedWithAssets is null;

    /// <summary>
    /// Assets are found by their ToString text, so a test object needs a text equal to the asset
    /// name. Nothing is found once the bundle is unloaded.
    /// </summary>
    public object? LoadAsset(string assetName) => IsAlive() ? assets.FirstOrDefault(a => a.ToString() == assetName) : null;

    public IReadOnlyList<object> LoadAssetWithSubAssets(string assetName) => IsAlive() ? [.. assets.Where(a => a.ToString() == assetName)] : [];

    public object[] LoadAllAssets(Type? type) => [.. assets.Where(a => type is null || type.IsInstanceOfType(a))];

    public IPendingAssets LoadAllAssetsAsync(Type? type) => new Done(LoadAllAssets(type));

    public void Unload(bool unloadAllLoadedObjects)
    {
        // A second unload fails the test at the point of the call, which exposes a reference
        // released twice.
        Assert.True(IsAlive(), $"{Name} unloaded twice");
        UnloadedWithAssets = unloadAllLoadedObjects;
    }

    public override string ToString() => Name;

    private sealed class Done(object[] assets) : IPendingAssets
    {
        public bool IsDone => true;

        public float Progress => 1f;

        public object[]? Assets => assets;
    }
}

/// <summary>The engine as the loaders see it, scripted: files by path, every download and bundle-cache call kept.</summary>
internal sealed class ScriptedBundlePort : IBundlePort, IWebPort
{
    public Dictionary<string, ScriptedBundle> Files { get; } = new();

    public List<ScriptedDownload> Downloads { get; } = new();

    public HashSet<(string Name, ContentHash Hash)> Cached { get; } = new();

    public List<string> Cleared { get; } = new();

    public List<WebRequestOptions> OptionsSeen { get; } = new();

    /// <summary>
    /// The checksum plays no part; an unknown path gives null, as a missing file would.
    /// </summary>
    public IBundleHandle? LoadFromFile(string path, uint crc) => Files.TryGetValue(path, out var bundle) ? bundle : null;

    /// <summary>
    /// The file is looked up when the call is made, so a bundle placed in Files afterwards does not
    /// reach this load.
    /// </summary>
    public IPendingBundle LoadFromFileAsync(string path, uint crc) => new FileLoad(LoadFromFile(path, crc));

    /// <summary>
    /// Name, hash and checksum are not recorded; a test finds the download by its URL and the
    /// options in OptionsSeen.
    /// </summary>
    public IBundleDownload SendBundleRequest(string url, string name, ContentHash hash, uint crc, WebRequestOptions options) => Send(url, options);

    public IWebDownload SendGet(string url, WebRequestOptions options) => Send(url, options);

    /// <summary>
    /// Both name and hash must match, so a cached bundle with another hash counts as absent.
    /// </summary>
    public bool IsVersionCached(string name, ContentHash hash) => Cached.Contains((name, hash));

    public bool ClearAllCachedVersions(string name)
    {
        Cleared.Add(name);
        // True if at least one version was removed; the name is kept in Cleared either way.
        return Cached.RemoveWhere(c => c.Name == name) > 0;
    }

    public IEnumerable<ScriptedDownload> Running => Downloads.Where(d => !d.IsDone);

    /// <summary>
    /// Takes the newest download of a URL, which matters after a retry, and throws if none was
    /// sent.
    /// </summary>
    public ScriptedDownload Last(string url) => Downloads.Last(d => d.Url == url);

    private ScriptedDownload Send(string url, WebRequestOptions options)
    {
        OptionsSeen.Add(options);
        var download = new ScriptedDownload(url);
        Downloads.Add(download);
        return download;
    }

    private sealed class FileLoad(IBundleHandle? bundle) : IPendingBundle
    {
        public bool IsDone => true;

        public float Progress => 1f;

        public IBundleHandle? Bundle => bundle;

        public override string ToString() => "file load";
    }
}

/// <summary>A listener of raw loader outcomes that journals "name:key:ok|Error".</summary>
internal sealed class ResponseRecorder(string name, List<string> journal) : IAsyncResourcesListener
{
    public List<IAsyncResourceResponse> Responses { get; } = new();

    public Action? Inside { get; set; }

    public bool IsLoaded(object key) => false;

    public void OnProcessed(IAsyncResourceResponse response, object key)
    {
        Responses.Add(response);
        journal.Add($"{name}:{key}:{(response.Success ? "ok" : response.Error.Type.ToString())}");
        // Runs after the outcome is recorded but still within the loader's notification, so a test
        // can call back into the loader from there.
        Inside?.Invoke();
    }
}
