using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>
/// A data asset that groups named assets of one bundle that belong together (the art of an event or of
/// a weapon's view): sprites, textures, templates, texts.
/// </summary>
public sealed class KilnObjectStorage : KilnObject
{
    public KilnObjectStorage(string name, IReadOnlyList<NamedObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        Name = name;
        Objects = objects;
    }

    public IReadOnlyList<NamedObject> Objects { get; }

    /// <summary>The first object with the name (ordinal) that is a <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string name, out T value) where T : class
    {
        foreach (var entry in Objects)
        {
            if (!string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
            if (entry.Object is T typed)
            {
                value = typed;
                return true;
            }
            break;
        }
        value = null!;
        return false;
    }

    /// <summary>The storage only refers to the bundle's assets; the bundle decides their lifetime.</summary>
    internal override void OnDestroyRequested() { }
}
