namespace Kiln.Injection;

/// <summary>A configured position for a type in an ordered pass; types without one count as 0.</summary>
public sealed record TypeOrder(Type Type, int Order);
