using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Rendering;

/// <summary>
/// A renderer's uploaded copies of textures (GPU textures, say). A copy whose texture was destroyed
/// (a bundle unloaded with its assets) or dropped and collected is handed to the release action by
/// <see cref="ReleaseUnused"/>, so native memory does not grow with every texture ever drawn.
/// Main thread only, like the renderer that owns it.
/// </summary>
public sealed class TextureCopies<T>(Action<T> release)
{
    private readonly List<Copy> _copies = [];

    /// <summary>Copies held now.</summary>
    public int Count => _copies.Count;

    /// <summary>The texture's copy and the texture version it was made from.</summary>
    public bool TryGet(Texture texture, out T copy, out int version)
    {
        if (texture.RendererHandle is Copy held && ReferenceEquals(held.Owner, this))
        {
            copy = held.Value;
            version = held.Version;
            return true;
        }
        copy = default!;
        version = 0;
        return false;
    }

    /// <summary>Records the copy of the texture at its current version (replacing the value of an earlier one).</summary>
    public void Set(Texture texture, T copy)
    {
        if (texture.RendererHandle is Copy held && ReferenceEquals(held.Owner, this))
        {
            held.Value = copy;
            held.Version = texture.Version;
            return;
        }
        var created = new Copy(this, texture, copy);
        texture.RendererHandle = created;
        _copies.Add(created);
    }

    /// <summary>Releases the copies of textures that are destroyed or gone.</summary>
    public void ReleaseUnused()
    {
        var write = 0;
        for (var read = 0; read < _copies.Count; read++)
        {
            var copy = _copies[read];
            if (copy.Texture.TryGetTarget(out var texture) && texture.IsAlive())
            {
                _copies[write++] = copy;
                continue;
            }
            if (texture != null && ReferenceEquals(texture.RendererHandle, copy)) texture.RendererHandle = null;
            Release(copy.Value);
        }
        _copies.RemoveRange(write, _copies.Count - write);
    }

    /// <summary>Releases every copy (the renderer is going away).</summary>
    public void ReleaseAll()
    {
        foreach (var copy in _copies)
        {
            if (copy.Texture.TryGetTarget(out var texture) && ReferenceEquals(texture.RendererHandle, copy)) texture.RendererHandle = null;
            Release(copy.Value);
        }
        _copies.Clear();
    }

    private void Release(T value)
    {
        try { release(value); }
        catch (Exception e) { Log.Exception(e, "releasing a texture copy"); }
    }

    private sealed class Copy(TextureCopies<T> owner, Texture texture, T value)
    {
        public TextureCopies<T> Owner { get; } = owner;
        public WeakReference<Texture> Texture { get; } = new(texture);
        public T Value { get; set; } = value;
        public int Version { get; set; } = texture.Version;
    }
}
