namespace Kiln.Resources;

/// <summary>One entry of an object storage: a name and the asset stored under it.</summary>
public readonly record struct NamedObject(string Name, object Object);
