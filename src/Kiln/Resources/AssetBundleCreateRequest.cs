namespace Kiln.Resources;

/// <summary>An asynchronous bundle load from a file.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>The bundle once done; null when the load failed (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    public string Error { get; private set; } = string.Empty;

    internal void Start(string path, uint crc, AssetBundleSettings settings) => RunInBackground(() =>
    {
        ReportProgress(0.1f);
        if (AssetBundleReader.TryReadFile(path, crc, settings, out var bundle, out var error)) AssetBundle = bundle;
        else Error = error;
    }, e => Error = e.Message);

    public override string ToString() => $"AssetBundleCreateRequest '{Path}'" + (IsDone && AssetBundle is null ? $" failed: {Error}" : string.Empty);
}
