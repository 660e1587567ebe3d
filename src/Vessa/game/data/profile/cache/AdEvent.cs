namespace Vessa.Data;

/// <summary>What the advert mediation reports about one advert.</summary>
public class AdEvent
{
    public string? AdPoint;
    public string? AdProvider;
    public string? AdProviderVersion;
    public string? AdSdkVersion;
    public string? AdStatus;
    public string? AdType;
    public string? AdUnitName;
    public string? AdUnitId;
    public string? AdPlacement;
}
