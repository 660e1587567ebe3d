namespace qmx.core.resources;

/// <summary>
/// A built-in resource to load: its path, a short name, the asset type (none: any), whether every
/// asset at the path is meant, and a permanence flag carried along. Two equal addresses are one request.
/// </summary>
public readonly record struct KilnResourceAddress(string Url, string? Uri, Type? Type, bool LoadAll, bool Permament);
