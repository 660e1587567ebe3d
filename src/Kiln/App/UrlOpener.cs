using Kiln.Diagnostics;

namespace Kiln.App;

/// <summary>
/// Opens links from game data, servers and players. Only absolute http and https links with a host are
/// opened; everything else (script, file, mail, app schemes, relative or malformed text) is refused
/// with a logged warning.
/// </summary>
public sealed class UrlOpener
{
    private const int MaxLoggedLength = 120;
    private readonly IUrlLauncher _launcher;

    public UrlOpener(IUrlLauncher launcher)
    {
        _launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
    }

    /// <returns>True when the link passed the check and the launcher started it.</returns>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebUrl(url, out var uri))
        {
            Log.Warning($"UrlOpener: refused to open \"{ForLog(url)}\": only absolute http and https links are opened.");
            return false;
        }
        return _launcher.Launch(uri);
    }

    /// <summary>True for an absolute http or https link with a host.</summary>
    public static bool TryParseWebUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string ForLog(string? url)
    {
        if (url is null) return "(null)";
        var clean = new string(url.Select(c => char.IsControl(c) ? '?' : c).Take(MaxLoggedLength).ToArray());
        return url.Length > MaxLoggedLength ? clean + "..." : clean;
    }
}
