/*
 * Keeps a factory per resource path and runs it on each successful lookup, caching no result;
 * registration and lookups trim paths alike, so their keys agree.
 */
namespace Kiln.Resources;

/// <summary>The templates known by resource path (without extension, '/' separated, case-sensitive).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Template>> _templates = new(StringComparer.Ordinal);

    public IEnumerable<string> Paths => _templates.Keys;

    public void Register(string path, Func<Template> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        // A duplicate throws and leaves the first factory in place; "/ui/menu" collides with
        // "ui/menu".
        if (!_templates.TryAdd(Normalize(path), factory)) throw new InvalidOperationException($"a template is already registered at '{path}'");
    }

    public void Register<T>(string path) where T : Template, new() => Register(path, static () => new T());

    public bool Contains(string path) => _templates.ContainsKey(Normalize(path));

    public bool TryGet(string path, out Template template)
    {
        if (_templates.TryGetValue(Normalize(path), out var factory))
        {
            template = factory();
            return true;
        }
        // Null despite the non-nullable type, so callers must check the result first.
        template = null!;
        return false;
    }

    /// <summary>
    /// Trims only the ends: "/ui/menu/" becomes "ui/menu", inner slashes stay.
    /// </summary>
    private static string Normalize(string path) => path.Trim('/');
}
