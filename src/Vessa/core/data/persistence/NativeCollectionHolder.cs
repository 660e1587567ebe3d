namespace qmx.core.persistance;

/// <summary>Wraps an array so the field-name JSON form, which writes records only, can write a collection: {"Entries": [...]}.</summary>
[Serializable]
public class NativeCollectionHolder<T>
{
    public T[] Entries = [];

    public NativeCollectionHolder()
    {
    }

    public NativeCollectionHolder(T[] entries)
    {
        Entries = entries ?? [];
    }
}
