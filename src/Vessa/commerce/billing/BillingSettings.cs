namespace qmx.core.commerce;

/// <summary>The store's build settings: the key its receipts are signed with and the prefix of every SKU.</summary>
public sealed record BillingSettings(string PublicKey, string SkuPrefix = BillingSettings.DefaultSkuPrefix)
{
    public const string DefaultSkuPrefix = "com.marrowlight.vessa.";
}
