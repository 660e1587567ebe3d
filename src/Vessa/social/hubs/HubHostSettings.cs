using Kiln.App;
using Kiln.Diagnostics;
using Vessa.Net;

namespace Vessa.Social.Hubs;

/// <summary>
/// The hosts a hub address may name. The hub connection carries the player's access token, so an
/// address from a reply is used only when it is http(s) on one of these; by default the local back-end only.
/// </summary>
public sealed class HubHostSettings
{
    public const string KeyAllowedHubHosts = "backend.allowed_hub_hosts";
    public static readonly string DefaultAllowedHosts = new Uri(BackendSettings.DefaultBaseUrl).Host;

    public HubHostSettings(IEnumerable<string>? hosts = null) =>
        AllowedHosts = [.. (hosts ?? [DefaultAllowedHosts]).Select(h => h.Trim()).Where(h => h.Length > 0)];

    public IReadOnlyList<string> AllowedHosts { get; }

    /// <summary>A comma-separated list in the stored setting; an empty one keeps the default.</summary>
    public static HubHostSettings FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var hosts = settings.GetString(KeyAllowedHubHosts, DefaultAllowedHosts).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new HubHostSettings(hosts.Length == 0 ? null : hosts);
    }

    /// <summary>True for an absolute http or https address on an allowed host; anything else is logged.</summary>
    public bool IsAllowed(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.UserInfo) && AllowedHosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase)))
            return true;
        Log.Warning($"HubHostSettings: the hub address \"{url}\" is not an http(s) address on an allowed host; it is not used.");
        return false;
    }
}
