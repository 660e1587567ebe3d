namespace Platform;

/// <summary>
/// Where the simulated store keeps things and how it misbehaves. The signing key file holds a private
/// key: it lives on this machine, outside the repository and the data folder.
/// </summary>
public sealed record SimulatedStoreSettings
{
    /// <summary>The catalogue: a JSON list of {"sku", "price", "currency"}.</summary>
    public required string CatalogueFile { get; init; }

    /// <summary>The data folder; the owned purchases are kept in it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The receipt signing key (PKCS#8 PEM), made on first use.</summary>
    public required string SigningKeyFile { get; init; }

    public bool NotSupported { get; init; }

    public bool ConsumeFails { get; init; }

    /// <summary>The process ends after a consume is done and before it is answered.</summary>
    public bool ExitBeforeConsumeAnswer { get; init; }

    /// <summary>The default key file: in the user's own configuration folder.</summary>
    public static string DefaultSigningKeyFile() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
            "vessa-sim-store", "receipt-signing-key.pem");
}
