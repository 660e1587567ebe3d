/*
 * Holds ready-made pools that callers reach through fields or generic methods. The generic methods
 * lead to nested classes whose static field exists once per type argument, so every request for
 * the same T gets the same pool.
 */
namespace qmx.core.pools;

/// <summary>Process-wide pools shared by the whole game.</summary>
public static class SharedPools
{
    /// <summary>
    /// Also the length of the char buffers, where 4096 elements take 8192 bytes.
    /// </summary>
    public const int ByteBufferSize = 4 * 1024;
    public const int ByteBufferCount = 512;
    public const int CharBufferCount = 5;

    // Static readonly fields of one class are initialised together, once, by the runtime.
    public static readonly ObjectPool<HashSet<string>> StringIgnoreCaseHashSet =
        new(() => new HashSet<string>(StringComparer.OrdinalIgnoreCase), 20);

    public static readonly ObjectPool<HashSet<string>> StringHashSet =
        new(() => new HashSet<string>(StringComparer.Ordinal), 20);

    /// <summary>
    /// Scopes on this pool use the plain overload, so a buffer can still hold earlier bytes; rely
    /// only on what you wrote.
    /// </summary>
    public static readonly ObjectPool<byte[]> ByteArray =
        new(() => new byte[ByteBufferSize], ByteBufferCount);

    public static readonly ObjectPool<char[]> CharArray =
        new(() => new char[ByteBufferSize], CharBufferCount);

    public static ObjectPool<T> Default<T>() where T : class, new() => DefaultNormalPool<T>.Instance;

    /// <summary>
    /// A different pool from Default for the same T; return an object to the one it came from.
    /// </summary>
    public static ObjectPool<T> BigDefault<T>() where T : class, new() => DefaultBigPool<T>.Instance;

    public static ObjectPool<Dictionary<string, T>> StringIgnoreCaseDictionary<T>() =>
        StringIgnoreCaseDictionaryNormalPool<T>.Instance;

    private static class DefaultNormalPool<T> where T : class, new()
    {
        public static readonly ObjectPool<T> Instance = new(() => new T(), 20);
    }

    private static class DefaultBigPool<T> where T : class, new()
    {
        public static readonly ObjectPool<T> Instance = new(() => new T(), 100);
    }

    private static class StringIgnoreCaseDictionaryNormalPool<T>
    {
        /// <summary>
        /// Clear keeps the comparer, so a reused dictionary still treats "Key" and "key" as one
        /// key.
        /// </summary>
        public static readonly ObjectPool<Dictionary<string, T>> Instance =
            new(() => new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase), 20);
    }
}
