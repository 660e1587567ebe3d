using Kiln.Diagnostics;

namespace Platform;

/// <summary>What a dynamic link is built from: the deep link under the link domain, both stores' parameters and the preview.</summary>
public sealed record DynamicLinkComponents(
    string Link, string Domain, string IosBundleId, string IosAppStoreId, string IosFallbackUrl, string AndroidPackageName,
    string Title, string Description, string ImageUrl)
{
    /// <summary>The long form of the link, every parameter in its query.</summary>
    public string LongLink =>
        "https://" + Domain + "/?link=" + Uri.EscapeDataString(Link) + "&ibi=" + Uri.EscapeDataString(IosBundleId) + "&isi=" + Uri.EscapeDataString(IosAppStoreId)
        + "&ifl=" + Uri.EscapeDataString(IosFallbackUrl) + "&apn=" + Uri.EscapeDataString(AndroidPackageName) + "&st=" + Uri.EscapeDataString(Title)
        + "&sd=" + Uri.EscapeDataString(Description) + "&si=" + Uri.EscapeDataString(ImageUrl);
}

/// <summary>A finished short link and the service's warnings about it.</summary>
public sealed record ShortDynamicLink(string Url, IReadOnlyList<string> Warnings);

/// <summary>The dynamic-link service: short links made on its own threads, and the links the app was opened with.</summary>
public interface IDynamicLinks
{
    Task<ShortDynamicLink> GetShortLinkAsync(DynamicLinkComponents components);

    /// <summary>A link that opened the app; raised on whatever thread the service reports it.</summary>
    event Action<string>? LinkReceived;
}

/// <summary>
/// The desktop's dynamic-link service: a short link completes on a worker thread after <see cref="Delay"/>
/// (or is cancelled or fails, by switch); received links come from the command line or the debug panel.
/// </summary>
public sealed class DesktopDynamicLinks : IDynamicLinks
{
    public TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(300);
    public bool CancelShortLinks { get; set; }
    public bool FailShortLinks { get; set; }
    public bool WarnShortLinks { get; set; }

    private readonly Lock _gate = new();
    private Action<string>? _received;
    private string? _launchLink;

    /// <summary>The link the app was opened with: handed to the first listener, as the phone hands it to the app once it listens.</summary>
    public string? LaunchLink
    {
        set { lock (_gate) _launchLink = value; }
    }

    public event Action<string>? LinkReceived
    {
        add
        {
            string? launch;
            lock (_gate)
            {
                _received += value;
                launch = _launchLink;
                _launchLink = null;
            }
            if (launch != null) value?.Invoke(launch);
        }
        remove { lock (_gate) _received -= value; }
    }

    public async Task<ShortDynamicLink> GetShortLinkAsync(DynamicLinkComponents components)
    {
        await Task.Delay(Delay).ConfigureAwait(false);
        if (CancelShortLinks) throw new OperationCanceledException("Short link cancelled");
        if (FailShortLinks) throw new AggregateException(new InvalidOperationException("The link service refused the link"));
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(components.LongLink));
        var url = "https://" + components.Domain + "/" + Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
        return new ShortDynamicLink(url, WarnShortLinks ? ["Link preview image is not reachable"] : []);
    }

    /// <summary>Hands a link to the game as if the app had been opened with it.</summary>
    public void Receive(string url)
    {
        Log.Info("Desktop dynamic link " + url);
        Action<string>? received;
        lock (_gate) received = _received;
        received?.Invoke(url);
    }
}
