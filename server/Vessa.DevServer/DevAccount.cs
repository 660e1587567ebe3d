namespace Vessa.DevServer;

/// <summary>
/// One account of the development back-end. The token itself is never stored, only its SHA-256
/// digest, so the state file does not hand out credentials.
/// </summary>
public sealed class DevAccount
{
    public string AccountId { get; set; } = string.Empty;
    public string TokenHash { get; set; } = string.Empty;

    /// <summary>The user id, made by the first profile upload; null before.</summary>
    public string? UserId { get; set; }

    public string? FbId { get; set; }

    /// <summary>The profile as the client uploaded it (field-name JSON of the whole profile); null when none.</summary>
    public string? Profile { get; set; }

    public long CreatedAt { get; set; }

    /// <summary>Balance changes not yet delivered; dropped once a profile reply has carried them.</summary>
    public List<DevCurrencyEdit> PendingEdits { get; set; } = [];
}
