using qmx.core.repositories;

namespace qmx.core.persistance;

/// <summary>An entry bound to a repository filled elsewhere; loading does nothing.</summary>
public class FakeConfigEntry<TValue, TKey> : GameConfigEntry<TValue, TKey>
    where TValue : class, IHaveID
    where TKey : notnull
{
    public ComponentRepository<TValue, TKey>? BindingValue;

    public FakeConfigEntry(Func<TValue, TKey> keyFunc, IEqualityComparer<TKey>? comparer = null) : base(keyFunc, comparer) { }

    public override void Load()
    {
    }
}
