namespace Kiln.Networking;

/// <summary>Limits of a web request.</summary>
public sealed record WebRequestOptions
{
    public static WebRequestOptions Default { get; } = new();

    /// <summary>The whole request, connect to last byte, must finish within this time.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Replies larger than this are cut off and fail.</summary>
    public long MaxBytes { get; init; } = 64L * 1024 * 1024;
}
