namespace Platform;

/// <summary>One app event as it was handed to the social network.</summary>
public sealed record SocialAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters);
