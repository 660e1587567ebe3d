namespace qmx.core;

/// <summary>A row with a whole-number identity.</summary>
public interface IHaveID
{
    int ID { get; set; }
}
