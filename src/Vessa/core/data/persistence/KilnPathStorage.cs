using System.Text;
using qmx.core.serialization.universal;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Json;

namespace qmx.core.persistance;

/// <summary>How every pipeline reads and writes a <see cref="KilnPath"/>.</summary>
internal static class KilnPathStorage
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public enum ReadOutcome
    {
        Read,
        /// <summary>Kind <see cref="ResourceType.None"/>: nothing to read.</summary>
        Nothing,
        MissingResource,
        MissingFile,
    }

    /// <summary>The whole text at <paramref name="path"/>. File errors other than a missing file reach the caller.</summary>
    public static ReadOutcome TryReadText(KilnPath path, ITextResourceSource? resources, out string text)
    {
        text = string.Empty;
        switch (path.Type)
        {
            case ResourceType.Resources:
                if (resources is null)
                {
                    Log.Warning($"No resource source to load '{path.Path}' from.");
                    return ReadOutcome.MissingResource;
                }
                if (!resources.TryLoadText(path.Path, out var resource) || resource is null) return ReadOutcome.MissingResource;
                text = resource;
                return ReadOutcome.Read;
            case ResourceType.PersistantDataPath:
            case ResourceType.Absolute:
                if (!File.Exists(path.Path)) return ReadOutcome.MissingFile;
                try
                {
                    text = File.ReadAllText(path.Path, Encoding.UTF8);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    return ReadOutcome.MissingFile;
                }
                return ReadOutcome.Read;
            default:
                return ReadOutcome.Nothing;
        }
    }

    /// <summary>Writes the text as the whole file, crash-safely. Resources are read-only and kind None has no file: both are skipped.</summary>
    public static void WriteText(KilnPath path, string text)
    {
        if (path.Type is not (ResourceType.PersistantDataPath or ResourceType.Absolute))
        {
            if (path.Type == ResourceType.Resources) Log.Warning($"Not saving to the built-in resource '{path.Path}': resources are read-only.");
            return;
        }
        AtomicFile.WriteAllBytes(path.Path, Utf8NoBom.GetBytes(text));
    }

    public static MemoryStream AsStream(string text) => new(Utf8NoBom.GetBytes(text), writable: false);

    /// <summary>Reads the rows of a text through the collection serializer: a resource as a byte stream, a file as a text reader.</summary>
    public static void ReadRows<T>(KilnPath path, string text, ICollectionSerializer<T> serializer, List<T> rows)
    {
        if (path.Type == ResourceType.Resources)
        {
            using var stream = AsStream(text);
            serializer.Deserialize(rows, stream);
        }
        else
        {
            using var reader = new StringReader(text);
            serializer.Deserialize(rows, reader);
        }
    }

    /// <summary>The entries of a {"Entries": [...]} text in the field-name form; false when there is nothing to read.</summary>
    public static bool TryReadEntries<T>(KilnPath path, ITextResourceSource? resources, out T[] entries)
    {
        entries = [];
        if (TryReadText(path, resources, out var text) != ReadOutcome.Read) return false;
        entries = JsonUtility.FromJson<NativeCollectionHolder<T>>(text).Entries ?? [];
        return true;
    }
}
