using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>One texture cut into named sprites (icons, wheel parts, reel symbols).</summary>
public sealed class SpriteSheet : KilnObject
{
    private readonly Sprite[] _sprites;

    public SpriteSheet(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        Texture = texture;
        _sprites = [.. sprites];
        foreach (var sprite in _sprites)
        {
            if (sprite.Texture != texture) throw new ArgumentException($"sprite '{sprite.Name}' is cut from another texture", nameof(sprites));
        }
    }

    public Texture Texture { get; }

    /// <summary>The sprites in the order the sheet lists them.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    /// <summary>The first sprite with the name (ordinal, case-sensitive).</summary>
    public bool TryGetSprite(string name, out Sprite sprite)
    {
        foreach (var candidate in _sprites)
        {
            if (string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                sprite = candidate;
                return true;
            }
        }
        sprite = null!;
        return false;
    }

    /// <summary>The sheet owns its texture and sprites: destroying it destroys them too.</summary>
    internal override void OnDestroyRequested()
    {
        foreach (var sprite in _sprites) Destroy(sprite);
        Destroy(Texture);
    }
}
