namespace Vessa.Configs;

/// <summary>Equality of storage addresses by all three fields; keys the object-storage manifests.</summary>
public sealed class ObjectStorageComparer : IEqualityComparer<ObjectStorageAddress>
{
    private static ObjectStorageComparer? _default;

    public static ObjectStorageComparer Default => _default ??= new ObjectStorageComparer();

    public bool Equals(ObjectStorageAddress x, ObjectStorageAddress y) => x.Type == y.Type && x.Target == y.Target && x.Subtarget == y.Subtarget;

    public int GetHashCode(ObjectStorageAddress a) => unchecked((((int)a.Type * 397) ^ a.Target) * 397 ^ a.Subtarget);
}
