/*
 * Collects assets in memory and packs them into one zip with a JSON manifest. Each Add method that
 * has a payload stores its bytes under a free file name; all of them queue a callback for the
 * manifest entry and return the builder for chaining. Build runs the callbacks in the order they
 * were added and writes the manifest first, then the payloads. It only reads the two lists, so it
 * can be called again after more assets are added.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kiln.Audio;
using Kiln.Mathematics;

namespace Kiln.Resources;

/// <summary>
/// Writes a bundle in <see cref="AssetBundleFormat"/>. The output depends only on what was added
/// (fixed entry times, fixed order), so the same content always gives the same bytes and CRC.
/// </summary>
public sealed class AssetBundleBuilder
{
    /// <summary>
    /// 1980 is the earliest year a zip entry's time can hold; the LastWriteTime setter throws on
    /// anything earlier.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each callback writes one complete manifest object. They run only in BuildManifest, once per
    /// Build, so whatever they capture must still hold the right values then.
    /// </summary>
    private readonly List<Action<Utf8JsonWriter>> _entries = [];
    private readonly List<(string File, byte[] Bytes)> _files = [];

    public AssetBundleBuilder(string name)
    {
        if (!AssetBundleFormat.IsValidAssetName(name)) throw new ArgumentException($"'{name}' is not a valid bundle name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>One sprite of a sprite sheet: its rectangle in pixels from the top left.</summary>
    public readonly record struct SheetSprite(string Name, Rect Rect, Vector2? Pivot = null, Vector4 Border = default);

    public AssetBundleBuilder AddTexture(string name, Texture texture)
    {
        var file = AddFile(name, ".png", PngEncoder.Encode(texture));
        return AddEntry(name, AssetBundleFormat.Texture, file, null);
    }

    /// <summary>A picture with one sprite; without <paramref name="rect"/> the sprite covers the picture.</summary>
    public AssetBundleBuilder AddSprite(string name, Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var file = AddFile(name, ".png", PngEncoder.Encode(texture));
        return AddEntry(name, AssetBundleFormat.Sprite, file, w =>
        {
            if (rect is { } r) WriteNumbers(w, "rect", r.X, r.Y, r.Width, r.Height);
            if (pivot is { } p) WriteNumbers(w, "pivot", p.X, p.Y);
            if (border != default) WriteNumbers(w, "border", border.X, border.Y, border.Z, border.W);
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
        });
    }

    public AssetBundleBuilder AddSpriteSheet(string name, Texture texture, IEnumerable<SheetSprite> sprites, float pixelsPerUnit = 100f)
    {
        // Copied now because the callback below runs at Build time: a lazy sequence would
        // otherwise be enumerated then, and again for every further Build.
        var list = sprites.ToList();
        var file = AddFile(name, ".png", PngEncoder.Encode(texture));
        return AddEntry(name, AssetBundleFormat.SpriteSheet, file, w =>
        {
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            w.WriteStartArray("sprites");
            foreach (var sprite in list)
            {
                w.WriteStartObject();
                w.WriteString("name", sprite.Name);
                WriteNumbers(w, "rect", sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
                if (sprite.Pivot is { } p) WriteNumbers(w, "pivot", p.X, p.Y);
                if (sprite.Border != default) WriteNumbers(w, "border", sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public AssetBundleBuilder AddText(string name, string text, string extension = ".txt") =>
        AddEntry(name, AssetBundleFormat.Text, AddFile(name, extension, Encoding.UTF8.GetBytes(text)), null);

    public AssetBundleBuilder AddAudio(string name, AudioClip clip) =>
        AddEntry(name, AssetBundleFormat.Audio, AddFile(name, clip.Format == AudioClipFormat.Ogg ? ".ogg" : ".wav", clip.Data), null);

    /// <summary>A template as a JSON node tree (see <see cref="JsonTemplate"/>).</summary>
    public AssetBundleBuilder AddTemplate(string name, string json) =>
        AddEntry(name, AssetBundleFormat.Template, AddFile(name, ".json", Encoding.UTF8.GetBytes(json)), null);

    /// <summary>An object storage: named references to other assets of this bundle ("asset" or "sheet/sprite").</summary>
    public AssetBundleBuilder AddObjectStorage(string name, IEnumerable<(string Name, string Asset)> objects)
    {
        var list = objects.ToList();
        // A storage has no payload, so its file is null and the entry gets no "file" property.
        // References are not checked here: AssetBundleReader resolves them and refuses the bundle
        // if one is missing. It reads storages last, so one may be added before the textures or
        // templates it names.
        return AddEntry(name, AssetBundleFormat.ObjectStorage, null, w =>
        {
            w.WriteStartArray("objects");
            foreach (var (objectName, asset) in list)
            {
                w.WriteStartObject();
                w.WriteString("name", objectName);
                w.WriteString("asset", asset);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public byte[] Build()
    {
        using var output = new MemoryStream();
        // The zip's central directory is written when the archive is disposed, so this block must
        // end before ToArray, or the bytes would not open as a zip.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(zip, AssetBundleFormat.ManifestEntry, BuildManifest());
            foreach (var (file, bytes) in _files) WriteEntry(zip, file, bytes);
        }
        return output.ToArray();
    }

    private byte[] BuildManifest()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes the text it still holds, so it must be closed before the
        // buffer is copied.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", AssetBundleFormat.Version);
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var entry in _entries) entry(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Asset names may hold spaces but IsValidFileName refuses them, hence the underscores. Two
    /// assets can then want one name: textures "my icon" and "my_icon" become my_icon.png and
    /// my_icon_2.png, and the next would get _3. The reader refuses an archive with two entries of
    /// one name.
    /// </summary>
    private string AddFile(string assetName, string extension, byte[] bytes)
    {
        var file = assetName.Replace(' ', '_') + extension;
        for (var i = 2; _files.Any(f => f.File == file); i++) file = $"{assetName.Replace(' ', '_')}_{i}{extension}";
        _files.Add((file, bytes));
        return file;
    }

    private AssetBundleBuilder AddEntry(string name, string type, string? file, Action<Utf8JsonWriter>? extra)
    {
        if (!AssetBundleFormat.IsValidAssetName(name)) throw new ArgumentException($"'{name}' is not a valid asset name", nameof(name));
        _entries.Add(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("type", type);
            if (file != null) w.WriteString("file", file);
            extra?.Invoke(w);
            w.WriteEndObject();
        });
        return this;
    }

    private static void WriteEntry(ZipArchive zip, string file, byte[] bytes)
    {
        var entry = zip.CreateEntry(file, CompressionLevel.SmallestSize);
        // Must be set before Open: in create mode an entry's time is frozen once it has been
        // opened for writing. Without it the entry would carry the current time, and equal content
        // would give different bytes.
        entry.LastWriteTime = FixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>
    /// Writes a property as a flat array, such as "rect":[0,0,16,16]. The JSON writer throws on NaN
    /// and infinity, so such a value fails in Build, not in the Add call.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter w, string property, params float[] values)
    {
        w.WriteStartArray(property);
        foreach (var value in values) w.WriteNumberValue(value);
        w.WriteEndArray();
    }
}
