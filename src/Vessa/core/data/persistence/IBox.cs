namespace qmx.core.persistance;

/// <summary>A shared holder of one value.</summary>
public interface IBox<T>
{
    T Value { get; set; }
}
