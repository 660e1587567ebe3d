namespace qmx.core.persistance;

public static class BoxExtensions
{
    public static T TryGetValue<T>(this IBox<T>? self) => self is null ? default! : self.Value;

    /// <summary>True when the box exists and holds something other than the type's default (so false and 0 answer false).</summary>
    public static bool TryGetValue<T>(this IBox<T>? self, out T value)
    {
        value = self is null ? default! : self.Value;
        return self is not null && !EqualityComparer<T>.Default.Equals(value, default!);
    }
}
