namespace qmx.core.collections;

/// <summary>Float sort key of a value, for the allocation-free list sort.</summary>
public interface IComparableValue<in T>
{
    float GetValue(T source);
}
