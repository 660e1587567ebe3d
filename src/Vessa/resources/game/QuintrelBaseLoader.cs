using System.Globalization;
using Kiln.Json;
using Kiln.Diagnostics;
using Kiln.Injection;
using Platform;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Telemetry;

namespace Vessa.Resources;

/// <summary>
/// The base of the game's own bundle caches: a bundle request that fails is reported to the crash
/// log, to telemetry ("resource-load-error") and to the error log. Everything else is the bundle cache's.
/// </summary>
public abstract class QuintrelBaseLoader<TValue, TKey> : AssetBundleCacheBase<TValue, TKey>
    where TKey : notnull
{
    public const string ErrorEventKey = "resource-load-error";
    public const string CrashLogPrefix = "RESOURCE_ERROR! ";

    protected QuintrelBaseLoader(Func<TValue, TKey> getter, IEqualityComparer<TKey>? comparer = null) : base(getter, comparer) { }

    /// <summary>The telemetry queue; set by the composition root (no event without it).</summary>
    public EventQueue? EventQueue { get; set; }

    /// <summary>The crash reporter whose log gets one line per failed request.</summary>
    public ICrashReporter? CrashReporter { get; set; }

    /// <summary>"URI: … CODE: … ERROR: …" of a failed request.</summary>
    public static string FailureMessage(IAsyncResourceResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var code = response is BundleResourceRequest request ? request.ResponseCode.ToString(CultureInfo.InvariantCulture) : "none";
        return "URI: " + response.Url + " CODE: " + code + " ERROR: " + response.Error;
    }

    protected override void FillErrorResponse(IAsyncResourceResponse response, TKey key, ResourceLoadingEntry entry)
    {
        base.FillErrorResponse(response, key, entry);
        var message = FailureMessage(response);
        CrashReporter?.Log(CrashLogPrefix + message);
        EventQueue?.Enqueue(ErrorEventKey, new JsonNode(message));
        Log.Error(ErrorEventKey + ": " + message);
    }
}

/// <summary>
/// A game bundle cache whose addresses come from manifest rows and the asset-loading profile's
/// settings for one loader name. The settings are read at the first address asked for and again at
/// each later one until they have been found: a request made before the configuration was loaded
/// must not leave the loader without settings for the whole run.
/// </summary>
public abstract class ManifestBundleLoader<TValue, TKey> : QuintrelBaseLoader<TValue, TKey>, IInitializable
    where TKey : notnull
{
    private readonly string _loaderName;

    protected ManifestBundleLoader(string loaderName, GameConfigService gameConfigService, string contentFolder, Func<TValue, TKey> getter,
        IEqualityComparer<TKey>? comparer = null) : base(getter, comparer)
    {
        _loaderName = loaderName;
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        ContentFolder = contentFolder ?? throw new ArgumentNullException(nameof(contentFolder));
    }

    /// <summary>The local and web prefixes of this loader for the platform; none until found.</summary>
    public PlatformAssetLoadingSetting? LoadingSettings { get; private set; }

    /// <summary>The settings have been found.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Copied from the asset-loading profile: every bundle comes from the web.</summary>
    public bool ForceWeb { get; private set; }

    /// <summary>The app's shipped content folder, where local bundles are.</summary>
    public string ContentFolder { get; }

    protected GameConfigService _gameConfigService { get; }

    /// <summary>Reads the profile's settings for this loader; without a profile nothing changes.</summary>
    public void Initialize()
    {
        if (!_gameConfigService.GetAssetLoadingProfile(out var profile)) return;
        ForceWeb = profile.ForceWeb;
        LoadingSettings = profile.GetLoadingSettings(_loaderName, AssetLoadingTools.GetPlatform(), out var setting) ? setting : null;
        Initialized = LoadingSettings is not null;
    }

    /// <summary>The bundle address of a manifest row, with the settings read when they are still missing.</summary>
    protected bool TryBuildAddress(ManifestAddress row, Type? assetType, out ResourceBundleAddress address)
    {
        address = default;
        if (!Initialized) Initialize();
        return LoadingSettings is not null && ManifestBundleAddress.TryBuild(LoadingSettings, ForceWeb, row, assetType, ContentFolder, out address);
    }
}
