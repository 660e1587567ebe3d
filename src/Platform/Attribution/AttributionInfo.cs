namespace Platform;

/// <summary>Where the install came from, as the attribution service reports it.</summary>
public sealed record AttributionInfo(string TrackerName, string Network);
