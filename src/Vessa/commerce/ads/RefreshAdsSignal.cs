namespace Vessa.Commerce;

/// <summary>Asks advert offers to refresh; declared for the screens that will show them.</summary>
public sealed class RefreshAdsSignal;
