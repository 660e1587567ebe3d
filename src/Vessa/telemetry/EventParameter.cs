namespace qmx.firebase;

/// <summary>An analytics event held back until the SDK is ready.</summary>
public readonly record struct EventParameter(int ID, string Event, string Parameter, string Value);
