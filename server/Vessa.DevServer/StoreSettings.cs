namespace Vessa.DevServer;

/// <summary>Limits of the back-end's store.</summary>
public sealed record StoreSettings
{
    /// <summary>Registrations answered per minute, over all callers: registration needs no token.</summary>
    public int RegistrationsPerMinute { get; init; } = 60;

    /// <summary>Largest size the database may grow to, in bytes; 0 leaves it to the disk.</summary>
    public long MaxDatabaseBytes { get; init; }
}
