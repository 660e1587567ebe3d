namespace qmx.core.collections;

/// <summary>32-bit sort key of a value, for the allocation-free list sort.</summary>
public interface IIntComparableValue<in T>
{
    int GetValue(T source);
}
