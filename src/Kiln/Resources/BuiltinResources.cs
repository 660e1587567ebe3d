using Kiln.App;
using Kiln.Audio;
using Kiln.Diagnostics;

namespace Kiln.Resources;

/// <summary>
/// The resources shipped with the app, addressed by a '/'-separated path without extension:
/// templates from the <see cref="TemplateRegistry"/>, and files under the content folder (PNG and
/// JPEG pictures, sprite sheets — a picture with a "NAME.sheet.json" beside it —, WAV/OGG clips,
/// and everything else as text, "game_config" included). A file loads once and is shared until
/// <see cref="Unload"/>. Paths that leave the content folder find nothing.
/// </summary>
public sealed class BuiltinResources
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];

    private readonly TemplateRegistry _templates;
    private readonly ImageLimits _limits;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.Ordinal);

    public BuiltinResources(string contentFolder, TemplateRegistry templates, ImageLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentFolder);
        ArgumentNullException.ThrowIfNull(templates);
        ContentFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder));
        _templates = templates;
        _limits = limits ?? ImageLimits.Default;
    }

    public BuiltinResources(AppPaths paths, TemplateRegistry templates) : this(paths.ContentPath, templates) { }

    public string ContentFolder { get; }

    /// <summary>The asset at <paramref name="path"/> of <paramref name="type"/> (any when null): a template
    /// first, then the files named so; for a file, its main object or the first object cut from it of that type.</summary>
    public object? Load(string path, Type? type = null)
    {
        if (!TryNormalize(path, out var relative)) return null;
        if ((type is null || typeof(Template).IsAssignableFrom(type)) && _templates.TryGet(relative, out var template)) return template;
        foreach (var file in FilesAt(relative))
        {
            var asset = LoadFile(file)?.First(type);
            if (asset is not null) return asset;
        }
        return null;
    }

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public bool TryLoad<T>(string path, out T asset) where T : class
    {
        asset = Load<T>(path)!;
        return asset is not null;
    }

    /// <summary>
    /// Every asset of <paramref name="type"/> at the path: for a folder, everything below it (templates
    /// registered below it included, files in ordinal order of their paths); for a file, the file's objects (a sheet gives its sprites).
    /// Empty when nothing matches.
    /// </summary>
    public object[] LoadAll(string path, Type? type = null)
    {
        if (!TryNormalize(path, out var relative, allowRoot: true)) return [];
        var results = new List<object>();
        var wantsTemplates = type is null || typeof(Template).IsAssignableFrom(type);
        if (wantsTemplates)
        {
            var prefix = relative.Length == 0 ? string.Empty : relative + "/";
            foreach (var templatePath in _templates.Paths.Order(StringComparer.Ordinal))
            {
                if ((templatePath == relative || templatePath.StartsWith(prefix, StringComparison.Ordinal)) && _templates.TryGet(templatePath, out var template))
                    results.Add(template);
            }
        }
        var folder = relative.Length == 0 ? ContentFolder : Path.Combine(ContentFolder, relative);
        IEnumerable<string> files = Directory.Exists(folder) && IsInside(folder, allowRoot: true)
            ? SafeEnumerate(folder).Where(f => !IsSidecar(f)).Order(StringComparer.Ordinal)
            : FilesAt(relative);
        foreach (var file in files) LoadFile(file)?.AddMatching(type, results);
        return [.. results];
    }

    public T[] LoadAll<T>(string path) where T : class => [.. LoadAll(path, typeof(T)).Cast<T>()];

    /// <summary>Loads in the background; poll the request from the main thread.</summary>
    public ResourceRequest LoadAsync(string path, Type? type = null)
    {
        var request = new ResourceRequest(path);
        request.Start(() => Load(path, type));
        return request;
    }

    /// <summary>Forgets a loaded file and destroys its objects (a sheet with its sprites); false when
    /// the asset did not come from here. Templates are built afresh each time and need no unloading.</summary>
    public bool Unload(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        LoadedAsset? found = null;
        lock (_gate)
        {
            foreach (var (key, loaded) in _loaded)
            {
                if (!loaded.Owns(asset)) continue;
                found = loaded;
                _loaded.Remove(key);
                break;
            }
        }
        found?.Destroy();
        return found is not null;
    }

    /// <summary>Forgets and destroys every loaded file.</summary>
    public void UnloadAll()
    {
        LoadedAsset[] all;
        lock (_gate)
        {
            all = [.. _loaded.Values];
            _loaded.Clear();
        }
        foreach (var loaded in all) loaded.Destroy();
    }

    private LoadedAsset? LoadFile(string file)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(file, out var cached)) return cached;
        }
        var loaded = ReadFile(file);
        if (loaded is null) return null;
        lock (_gate)
        {
            // Two threads may read the same file at once; the first one stored wins.
            if (_loaded.TryGetValue(file, out var winner))
            {
                loaded.Destroy();
                return winner;
            }
            _loaded.Add(file, loaded);
            return loaded;
        }
    }

    private LoadedAsset? ReadFile(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var extension = Path.GetExtension(file).ToLowerInvariant();
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (ImageExtensions.Contains(extension))
            {
                if (!ImageDecoder.TryDecode(bytes, _limits, out var texture, out var error))
                {
                    Log.Warning($"Resources: {file}: {error}");
                    return null;
                }
                texture.Name = name;
                var sidecar = Path.ChangeExtension(file, null) + SpriteSheetJson.SidecarSuffix;
                if (File.Exists(sidecar))
                {
                    using var description = AssetJson.Parse(File.ReadAllBytes(sidecar), sidecar);
                    var sheet = SpriteSheetJson.Read(name, texture, description.RootElement);
                    return new LoadedAsset(name, sheet, [texture, .. sheet.Sprites]);
                }
                var sprite = Sprite.Create(texture);
                sprite.Name = name;
                return new LoadedAsset(name, texture, sprite);
            }
            if (AudioExtensions.Contains(extension))
            {
                if (AudioClip.TryLoad(name, bytes, out var clip, out var error)) return new LoadedAsset(name, clip);
                Log.Warning($"Resources: {file}: {error}");
                return null;
            }
            return new LoadedAsset(name, new TextResource(name, bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"Resources: {file} cannot be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The files whose name without extension is the path's last part ("game_config" matches itself).</summary>
    private IEnumerable<string> FilesAt(string relative)
    {
        var slash = relative.LastIndexOf('/');
        var folder = slash < 0 ? ContentFolder : Path.Combine(ContentFolder, relative[..slash]);
        var stem = slash < 0 ? relative : relative[(slash + 1)..];
        if (!Directory.Exists(folder) || !IsInside(folder, allowRoot: true)) return [];
        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(f => !IsSidecar(f))
                .Where(f => Path.GetFileName(f) == stem || Path.GetFileNameWithoutExtension(f) == stem)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static IEnumerable<string> SafeEnumerate(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool IsSidecar(string file) => file.EndsWith(SpriteSheetJson.SidecarSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Accepts '/'-separated names only: no backslash, drive, "." or ".." parts.</summary>
    private static bool TryNormalize(string? path, out string relative, bool allowRoot = false)
    {
        relative = (path ?? string.Empty).Trim('/');
        if (relative.Length == 0) return allowRoot;
        if (relative.Contains('\\') || relative.Contains(':') || relative.Contains('\0')) return false;
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part is "." or ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        }
        return true;
    }

    private bool IsInside(string path, bool allowRoot)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (allowRoot && full == ContentFolder) return true;
        return full.StartsWith(ContentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
