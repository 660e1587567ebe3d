using Kiln.App;
using Kiln.Diagnostics;


namespace Vessa.Net;

/// <summary>
/// Where the back-ends live and how long an exchange may take. Each value is a stored setting; the
/// defaults point at the local development back-end that ./play starts.
/// </summary>
public sealed class BackendSettings
{
    public const string KeyGameServer = "backend.game_server";
    public const string KeyStatisticsServer = "backend.statistics_server";
    public const string KeyChatLoadBalancer = "backend.chat_load_balancer";
    public const string KeyNotificationServer = "backend.notification_server";
    public const string KeyProbeHost = "backend.probe_host";
    public const string KeyRequestTimeoutSeconds = "backend.request_timeout_seconds";

    public const string DefaultBaseUrl = "http://127.0.0.1:5080";
    public const float DefaultRequestTimeoutSeconds = 30f;

    public string GameServer { get; init; } = DefaultBaseUrl;
    public string StatisticsServer { get; init; } = DefaultBaseUrl;
    public string ChatLoadBalancer { get; init; } = DefaultBaseUrl;
    public string NotificationServer { get; init; } = DefaultBaseUrl;

    /// <summary>The storage host of the reachability file.</summary>
    public string ProbeHost { get; init; } = DefaultBaseUrl;

    /// <summary>The longest an exchange may take before it fails as timed out.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(DefaultRequestTimeoutSeconds);

    public static BackendSettings Default { get; } = new();

    /// <summary>Reads the stored values; a missing or unusable one keeps its default (and is logged).</summary>
    public static BackendSettings FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var timeout = settings.GetFloat(KeyRequestTimeoutSeconds, DefaultRequestTimeoutSeconds);
        if (!float.IsFinite(timeout) || timeout <= 0f || timeout > 600f)
        {
            Log.Warning($"BackendSettings: request time-out {timeout} s is not usable; using {DefaultRequestTimeoutSeconds} s.");
            timeout = DefaultRequestTimeoutSeconds;
        }
        return new BackendSettings
        {
            GameServer = BaseUrl(settings, KeyGameServer),
            StatisticsServer = BaseUrl(settings, KeyStatisticsServer),
            ChatLoadBalancer = BaseUrl(settings, KeyChatLoadBalancer),
            NotificationServer = BaseUrl(settings, KeyNotificationServer),
            ProbeHost = BaseUrl(settings, KeyProbeHost),
            RequestTimeout = TimeSpan.FromSeconds(timeout),
        };
    }

    /// <summary>All four servers and the probe host on one base URL (the local back-end, a test server).</summary>
    public static BackendSettings ForSingleHost(string baseUrl, TimeSpan? requestTimeout = null)
    {
        if (!IsUsableBaseUrl(baseUrl)) throw new ArgumentException($"Not an http or https base URL: {baseUrl}", nameof(baseUrl));
        var trimmed = baseUrl.TrimEnd('/');
        return new BackendSettings
        {
            GameServer = trimmed,
            StatisticsServer = trimmed,
            ChatLoadBalancer = trimmed,
            NotificationServer = trimmed,
            ProbeHost = trimmed,
            RequestTimeout = requestTimeout ?? TimeSpan.FromSeconds(DefaultRequestTimeoutSeconds),
        };
    }

    /// <summary>An absolute http or https URL without query or fragment.</summary>
    public static bool IsUsableBaseUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    private static string BaseUrl(Settings settings, string key)
    {
        var value = settings.GetString(key, DefaultBaseUrl);
        if (IsUsableBaseUrl(value)) return value.TrimEnd('/');
        Log.Warning($"BackendSettings: {key} = \"{value}\" is not an http or https URL; using {DefaultBaseUrl}.");
        return DefaultBaseUrl;
    }
}
