namespace qmx.core.collections;

/// <summary>64-bit sort key of a value, for the allocation-free list sort.</summary>
public interface ILongComparableValue<in T>
{
    long GetValue(T source);
}
