/*
 * Turns bundle bytes into an AssetBundle, or into an error text when a check fails. TryReadFile
 * gets the bytes from disk and passes them to TryRead, which checks size and CRC before it opens
 * the zip for ReadArchive. From there down a bad bundle is reported by throwing FormatException,
 * which TryRead turns into false and a message, so new checks should throw that type. One Unpacked
 * object goes through all the reads of a load and adds up bytes and pixels against the limits in
 * the settings.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;
using Kiln.App;
using Kiln.Audio;
using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>Reads and checks a bundle completely: CRC, zip, manifest, every payload, every reference.</summary>
internal static class AssetBundleReader
{
    public static bool TryReadFile(string path, uint crc, AssetBundleSettings settings, out AssetBundle bundle, out string error)
    {
        bundle = null!;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"no bundle file at {path}";
                return false;
            }
            // Checked before the read, so that an oversized file is not loaded into memory. A file
            // of exactly the limit passes.
            if (info.Length > settings.MaxBundleBytes)
            {
                error = $"bundle {path} is {info.Length} bytes, over the {settings.MaxBundleBytes}-byte limit";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"bundle {path} cannot be read: {e.Message}";
            return false;
        }
        return TryRead(bytes, crc, settings, Path.GetFileName(path), out bundle, out error);
    }

    public static bool TryRead(byte[] bytes, uint crc, AssetBundleSettings settings, string source, out AssetBundle bundle, out string error)
    {
        bundle = null!;
        // Repeated for bytes that came from memory, and for a file that grew after TryReadFile
        // looked at its length.
        if (bytes.LongLength > settings.MaxBundleBytes)
        {
            error = $"bundle {source} is over the {settings.MaxBundleBytes}-byte limit";
            return false;
        }
        if (crc != 0)
        {
            var actual = Crc32.HashToUInt32(bytes);
            if (actual != crc)
            {
                error = $"bundle {source} failed its CRC check (expected {crc}, got {actual})";
                return false;
            }
        }
        try
        {
            // Closed on return, so assets must be built from the byte arrays ReadEntry copies out,
            // not from entry streams.
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            bundle = ReadArchive(zip, settings, source);
            error = string.Empty;
            return true;
        }
        catch (FormatException e)
        {
            error = $"bundle {source}: {e.Message}";
        }
        catch (InvalidDataException e)
        {
            error = $"bundle {source} is not a valid archive: {e.Message}";
        }
        catch (IOException e)
        {
            error = $"bundle {source} cannot be read: {e.Message}";
        }
        return false;
    }

    private static AssetBundle ReadArchive(ZipArchive zip, AssetBundleSettings settings, string source)
    {
        // Two entries of one name would let the file checked and the file read differ.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var zipEntry in zip.Entries)
        {
            if (!names.Add(zipEntry.FullName)) throw new FormatException($"the archive holds '{zipEntry.FullName}' more than once");
        }
        var unpacked = new Unpacked(settings);
        var manifestBytes = ReadEntry(zip, AssetBundleFormat.ManifestEntry, unpacked);
        using var manifest = AssetJson.Parse(manifestBytes, "the manifest");
        var root = AssetJson.RequireObject(manifest.RootElement, "the manifest");
        // The kind is tested first because TryGetInt32 throws InvalidOperationException on a
        // non-number, which TryRead does not catch. For a number that is no whole int, such as
        // 1.5, it returns false and the manifest is refused with the same message.
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version != AssetBundleFormat.Version)
            throw new FormatException($"the manifest is not of format {AssetBundleFormat.Version}");
        var name = AssetJson.RequireString(root, "name", "the manifest");
        if (!AssetBundleFormat.IsValidAssetName(name)) throw new FormatException($"'{name}' is not a valid bundle name");
        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException("the manifest has no 'assets' array");
        if (list.GetArrayLength() > settings.MaxAssets) throw new FormatException($"more than {settings.MaxAssets} assets");

        var assets = new Dictionary<string, LoadedAsset>(StringComparer.Ordinal);
        // Filled pass by pass, which sets the order of the finished bundle's assets: a manifest
        // listing storage S, texture T and template P gives T, P, S.
        var order = new List<LoadedAsset>();
        var later = new List<JsonElement>();
        // Looks in the assets loaded up to the moment of the call. Templates can thus find all
        // plain assets, and storages all templates too, but within its own pass an asset finds
        // only those listed before it.
        object? Resolve(string reference) => ResolveReference(assets, reference);

        // Plain assets first, then the ones that refer to others (templates, then storages).
        foreach (var pass in new[] { 0, 1, 2 })
        {
            foreach (var entry in list.EnumerateArray())
            {
                AssetJson.RequireObject(entry, "an asset entry");
                var assetName = AssetJson.RequireString(entry, "name", "an asset entry");
                var type = AssetJson.RequireString(entry, "type", $"asset '{assetName}'");
                // An unknown type counts as pass 0, so that it reaches ReadAsset and is refused
                // there. A new type that refers to other assets needs a later pass.
                var wanted = type switch { AssetBundleFormat.Template => 1, AssetBundleFormat.ObjectStorage => 2, _ => 0 };
                if (wanted != pass) continue;
                if (!AssetBundleFormat.IsValidAssetName(assetName)) throw new FormatException($"'{assetName}' is not a valid asset name");
                // Names are unique across all types, since the three passes share the dictionary.
                // Without this test Add would throw ArgumentException, which TryRead does not
                // catch.
                if (assets.ContainsKey(assetName)) throw new FormatException($"asset '{assetName}' is listed twice");
                var loaded = ReadAsset(zip, entry, assetName, type, settings, unpacked, Resolve);
                assets.Add(assetName, loaded);
                order.Add(loaded);
            }
        }
        return new AssetBundle(name, order);
    }

    private static LoadedAsset ReadAsset(ZipArchive zip, JsonElement entry, string name, string type, AssetBundleSettings settings, Unpacked unpacked, Func<string, object?> resolve)
    {
        var what = $"asset '{name}'";
        switch (type)
        {
            case AssetBundleFormat.Texture:
            {
                var texture = ReadImage(zip, entry, name, settings, unpacked);
                return new LoadedAsset(name, texture);
            }
            case AssetBundleFormat.Sprite:
            {
                var texture = ReadImage(zip, entry, name, settings, unpacked);
                var sprite = SpriteSheetJson.ReadSprite(name, texture, entry, 100f, what);
                return new LoadedAsset(name, sprite, texture);
            }
            case AssetBundleFormat.SpriteSheet:
            {
                var texture = ReadImage(zip, entry, name, settings, unpacked);
                var sheet = SpriteSheetJson.Read(name, texture, entry);
                return new LoadedAsset(name, sheet, [texture, .. sheet.Sprites]);
            }
            case AssetBundleFormat.Text:
                return new LoadedAsset(name, new TextResource(name, ReadPayload(zip, entry, what, unpacked)));
            case AssetBundleFormat.Audio:
            {
                if (!AudioClip.TryLoad(name, ReadPayload(zip, entry, what, unpacked), out var clip, out var error)) throw new FormatException(error);
                return new LoadedAsset(name, clip);
            }
            case AssetBundleFormat.Template:
            {
                var json = ReadPayload(zip, entry, what, unpacked);
                if (!JsonTemplate.TryParse(name, json, settings.Components, resolve, out var template, out var error)) throw new FormatException(error);
                return new LoadedAsset(name, template);
            }
            case AssetBundleFormat.ObjectStorage:
            {
                var objects = new List<NamedObject>();
                foreach (var item in AssetJson.OptionalArray(entry, "objects", what))
                {
                    AssetJson.RequireObject(item, what);
                    var objectName = AssetJson.RequireString(item, "name", what);
                    var reference = AssetJson.RequireString(item, "asset", what);
                    // The object itself is stored, not its name, so the target must be loaded
                    // already; one missing target fails the whole bundle.
                    var target = resolve(reference) ?? throw new FormatException($"{what}: '{objectName}' refers to '{reference}', which is not in the bundle");
                    objects.Add(new NamedObject(objectName, target));
                }
                return new LoadedAsset(name, new KilnObjectStorage(name, objects));
            }
            default:
                throw new FormatException($"{what} has the unknown type '{type}'");
        }
    }

    /// <summary>
    /// Gives the main object for a plain name, or null when there is none. For "icons/coin" the
    /// slash is at index 5, so the owner is "icons" and the first of its other objects named
    /// exactly "coin" is returned. The main object is skipped, as the plain name already reaches
    /// it. Asset names hold no slash, so the first one ends the owner's name.
    /// </summary>
    private static object? ResolveReference(Dictionary<string, LoadedAsset> assets, string reference)
    {
        var slash = reference.IndexOf('/');
        if (slash < 0) return assets.TryGetValue(reference, out var whole) ? whole.Main : null;
        if (!assets.TryGetValue(reference[..slash], out var owner)) return null;
        var sub = reference[(slash + 1)..];
        foreach (var item in owner.All)
        {
            if (item is KilnObject obj && !ReferenceEquals(item, owner.Main) && string.Equals(obj.Name, sub, StringComparison.Ordinal)) return item;
        }
        return null;
    }

    private static Texture ReadImage(ZipArchive zip, JsonElement entry, string name, AssetBundleSettings settings, Unpacked unpacked)
    {
        var what = $"asset '{name}'";
        var file = PayloadName(entry, what);
        // A picture named by many assets is decoded once and shared: its pixels count once.
        if (unpacked.Pictures.TryGetValue(file, out var shared)) return shared;
        var bytes = ReadEntry(zip, file, unpacked);
        // The size is found and counted before the decode, so a picture that would pass the pixel
        // limit is refused before the work of decoding it.
        if (!ImageDecoder.TryIdentify(bytes, settings.Images, out var width, out var height, out var error)) throw new FormatException($"{what}: {error}");
        // The cast keeps the product in 64 bits: 65536 by 65536 would wrap to 0 as an int and
        // count as nothing.
        unpacked.AddPixels((long)width * height);
        if (!ImageDecoder.TryDecode(bytes, settings.Images, out var texture, out error)) throw new FormatException($"{what}: {error}");
        // The first asset to use the file names the picture; a later one gets the same object with
        // that name unchanged.
        texture.Name = name;
        unpacked.Pictures.Add(file, texture);
        return texture;
    }

    /// <summary>
    /// Unlike pictures, these payloads are not kept: a file named by two text assets is unpacked
    /// twice and its bytes count twice.
    /// </summary>
    private static byte[] ReadPayload(ZipArchive zip, JsonElement entry, string what, Unpacked unpacked) =>
        ReadEntry(zip, PayloadName(entry, what), unpacked);

    private static string PayloadName(JsonElement entry, string what)
    {
        var file = AssetJson.RequireString(entry, "file", what);
        if (!AssetBundleFormat.IsValidFileName(file) || file == AssetBundleFormat.ManifestEntry) throw new FormatException($"{what}: '{file}' is not a valid payload file name");
        return file;
    }

    private static byte[] ReadEntry(ZipArchive zip, string file, Unpacked unpacked)
    {
        var settings = unpacked.Settings;
        var entry = zip.GetEntry(file) ?? throw new FormatException($"the archive has no '{file}'");
        // An early refusal by the declared size, before anything is unpacked; the loop below
        // applies the same limit to the real bytes.
        if (entry.Length > settings.MaxEntryBytes) throw new FormatException($"'{file}' unpacks to more than {settings.MaxEntryBytes} bytes");
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        // Count what really comes out rather than trusting the header's size.
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before the write, so the buffer never grows past the limit. With a limit of
            // 100000 and 81920 bytes held, a read of 18080 still fits and one of 18081 throws.
            if (buffer.Length + read > settings.MaxEntryBytes) throw new FormatException($"'{file}' unpacks to more than {settings.MaxEntryBytes} bytes");
            unpacked.Add(read);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>What one bundle load has unpacked so far: every read counts, a file named by many assets included.</summary>
    private sealed class Unpacked(AssetBundleSettings settings)
    {
        /// <summary>
        /// Both totals only grow; they start at zero for each load because ReadArchive makes a new
        /// Unpacked.
        /// </summary>
        private long _total;
        private long _pixels;

        public AssetBundleSettings Settings { get; } = settings;

        /// <summary>Pictures decoded so far, by payload file.</summary>
        public Dictionary<string, Texture> Pictures { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Adds first, then compares: with a limit of 100, pictures of 60 and 50 pixels reach 110
        /// and the second throws, while a total of exactly 100 passes.
        /// </summary>
        public void AddPixels(long pixels)
        {
            _pixels += pixels;
            if (_pixels > Settings.MaxDecodedPixels) throw new FormatException($"the pictures decode to more than {Settings.MaxDecodedPixels} pixels in all");
        }

        /// <summary>
        /// Called for each chunk as it comes out, the manifest's included, so unpacking stops
        /// within one chunk of passing the limit.
        /// </summary>
        public void Add(int bytes)
        {
            _total += bytes;
            if (_total > Settings.MaxUnpackedBytes) throw new FormatException($"the archive unpacks to more than {Settings.MaxUnpackedBytes} bytes in all");
        }
    }
}
