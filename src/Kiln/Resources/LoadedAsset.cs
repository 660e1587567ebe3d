using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>One asset as loaded from a file or a bundle entry: its main object and the objects cut from
/// it (a sheet's texture and sprites, a picture's sprite). <see cref="All"/> starts with the main object.</summary>
internal sealed class LoadedAsset(string name, object main, params object[] subAssets)
{
    public string Name { get; } = name;

    public object Main { get; } = main;

    public object[] All { get; } = [main, .. subAssets];

    /// <summary>The first object (main first) that is of <paramref name="type"/>; any type when null.</summary>
    public object? First(Type? type)
    {
        foreach (var item in All)
        {
            if (type is null || type.IsInstanceOfType(item)) return item;
        }
        return null;
    }

    public void AddMatching(Type? type, List<object> results)
    {
        foreach (var item in All)
        {
            if (type is null || type.IsInstanceOfType(item)) results.Add(item);
        }
    }

    public bool Owns(object asset) => Array.IndexOf(All, asset) >= 0;

    /// <summary>Destroys every engine object of the asset (a clip's decoded sound is dropped with it);
    /// templates are marked unloaded.</summary>
    public void Destroy()
    {
        foreach (var item in All)
        {
            switch (item)
            {
                case KilnObject obj: KilnObject.Destroy(obj); break;
                case JsonTemplate template: template.MarkUnloaded(); break;
            }
        }
    }
}
