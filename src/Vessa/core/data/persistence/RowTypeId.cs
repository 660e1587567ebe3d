namespace qmx.core.persistance;

/// <summary>A process-wide number per row type; two types never share one (unlike hash codes).</summary>
internal static class RowTypeId
{
    private static int _next;

    public static int Next() => Interlocked.Increment(ref _next);
}

internal static class RowTypeId<T>
{
    public static readonly int Value = RowTypeId.Next();
}
