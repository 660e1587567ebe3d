namespace qmx.core.persistance;

/// <summary>A loader that appends what it reads to <see cref="Results"/>.</summary>
public interface ILoader<T> : ILoader
{
    List<T> Results { get; set; }
}
