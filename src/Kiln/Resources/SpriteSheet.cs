using System.Numerics;

namespace Kiln;

/// <summary>One texture and named regions of it, each a <see cref="Sprite"/> (icons, inline text sprites).</summary>
public sealed class SpriteSheet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteSheet(Texture2D texture, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Name = name;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public IReadOnlyCollection<string> Names => _sprites.Keys;

    public int Count => _sprites.Count;

    /// <summary>Adds (or replaces) a named region; the rectangle is in texture pixels, origin top left.</summary>
    public Sprite Add(string name, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var sprite = Sprite.Create(Texture, rect, pivot, pixelsPerUnit, border);
        sprite.Name = name;
        _sprites[name] = sprite;
        return sprite;
    }

    public bool TryGetSprite(string? name, out Sprite sprite)
    {
        if (name != null && _sprites.TryGetValue(name, out var found))
        {
            sprite = found;
            return true;
        }
        sprite = null!;
        return false;
    }
}
