using Kiln.Diagnostics;
using Platform;

namespace qmx.firebase;

/// <summary>
/// The dynamic-link part of the app-services wrapper: builds long and short links while the service is
/// available and hands on the links the app is opened with. The last received link stays in
/// <see cref="LinkReceived"/>, so services that start later read it before they subscribe.
/// </summary>
public class FirebaseDynamicLinkHandler : FirebaseSubHandler
{
    public const string DefaultBaseUrl = "https://play.vessa.example/";
    public const string DefaultDynamicLinkDomain = "vessa.links.example";
    public const string DefaultAppleStoreId = "1000000001";

    /// <summary>The game's web address, ending with "/".</summary>
    public static string BaseUrl { get; set; } = DefaultBaseUrl;
    public static string DynamicLinkDomain { get; set; } = DefaultDynamicLinkDomain;
    public static string AppleStoreId { get; set; } = DefaultAppleStoreId;

    private readonly IDynamicLinks? _links;

    public FirebaseDynamicLinkHandler(IDynamicLinks? links = null) => _links = links;

    public bool IsSubscribed { get; private set; }

    /// <summary>Subscribers are called on the thread the service reports the link on.</summary>
    public event Action<string>? DynamicLinkReceived;

    public string LinkReceived { get; private set; } = string.Empty;

    public virtual void Subscribe()
    {
        if (IsSubscribed) return;
        if (_links != null) _links.LinkReceived += OnDynamicLink;
        IsSubscribed = true;
    }

    public virtual void Unsubscribe()
    {
        if (_links != null) _links.LinkReceived -= OnDynamicLink;
        IsSubscribed = false;
    }

    public void OnDynamicLink(string url)
    {
        LinkReceived = url ?? string.Empty;
        DynamicLinkReceived?.Invoke(LinkReceived);
        Log.Info(string.Format("Received dynamic link {0}", LinkReceived));
    }

    public DynamicLinkComponents? CreateDynamicLinkComponents(FirebaseSocialMetaData data)
    {
        if (!ServiceAvailable) return null;
        var link = BaseUrl + data.Identifier + data.GetExtraLinkData();
        return new DynamicLinkComponents(link, DynamicLinkDomain, data.BundleIdentifier, AppleStoreId, BaseUrl, data.BundleIdentifier,
            data.Title, data.Description, data.ImageUrl?.ToString() ?? string.Empty);
    }

    public string? GetLong(FirebaseSocialMetaData data) => CreateDynamicLinkComponents(data)?.LongLink;

    /// <summary>The short link, or none while the service is unavailable; the task's result is none when it was cancelled or failed.</summary>
    public Task<string?>? GetShortAsync(FirebaseSocialMetaData data)
    {
        var components = CreateDynamicLinkComponents(data);
        if (components == null || _links == null) return null;
        return CreateShort(_links.GetShortLinkAsync(components));
    }

    private async Task<string?> CreateShort(Task<ShortDynamicLink> task)
    {
        try
        {
            var link = await task.ConfigureAwait(false);
            Log.Info(string.Format("Generated short link {0}", link.Url));
            if (link.Warnings.Count > 0)
            {
                Log.Info("Warnings:");
                foreach (var warning in link.Warnings) Log.Info("  " + warning);
            }
            return link.Url;
        }
        catch (OperationCanceledException)
        {
            Log.Info("Short link creation canceled");
            return null;
        }
        catch (Exception e)
        {
            foreach (var inner in (e as AggregateException)?.InnerExceptions ?? [e]) Log.Exception(inner, "Short link");
            Log.Info(string.Format("Short link creation failed {0}", e));
            return null;
        }
    }
}
