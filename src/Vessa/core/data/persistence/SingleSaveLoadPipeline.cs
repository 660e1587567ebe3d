using Kiln.Json;
using qmx.core.serialization.universal;

namespace qmx.core.persistance;

/// <summary>Moves one value between a JSON file or resource and its box.</summary>
public class SingleSaveLoadPipeline<T> : ISaveLoadPipeline
{
    public ISerializer<T> Serializer;
    public bool ReadOnly;
    public KilnPath DataPath;
    public KilnPath BackupPath;
    public Func<T> InitialValueFactory = static () => default!;
    public IBox<T> Value;

    public SingleSaveLoadPipeline(ISerializer<T> serializer, IBox<T> value)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
        Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ITextResourceSource? ResourceSource { get; set; }

    public virtual bool Load() => Load(DataPath) || Load(BackupPath);

    /// <summary>
    /// An object with keys is read by the serializer, any other text gives the initial value. A missing
    /// file stores the initial value and answers false. Malformed JSON is logged with its position and
    /// answers false with the value untouched, so <see cref="Load()"/> goes on to the backup; the file
    /// itself is left as it is.
    /// </summary>
    public virtual bool Load(KilnPath path)
    {
        switch (KilnPathStorage.TryReadText(path, ResourceSource, out var text))
        {
            case KilnPathStorage.ReadOutcome.Read:
                break;
            case KilnPathStorage.ReadOutcome.MissingFile:
                Value.Value = InitialValueFactory();
                return false;
            default:
                return false;
        }
        JsonNode tree;
        try
        {
            tree = string.IsNullOrWhiteSpace(text) ? new JsonNode() : JsonNode.Parse(text);
        }
        catch (JsonParseException e)
        {
            Kiln.Diagnostics.Log.Error($"SingleSaveLoadPipeline.Load :: {path} is not valid JSON: {e.Message}");
            return false;
        }
        Value.Value = tree.IsObject && tree.Count > 0 ? Serializer.Deserialize(tree) : InitialValueFactory();
        return true;
    }

    public virtual void Save()
    {
        if (ReadOnly) return;
        var value = Value.Value;
        if (value is IHaveSaveCheck { ShouldSave: false }) return;
        var node = new JsonNode();
        Serializer.Serialize(value, node);
        KilnPathStorage.WriteText(DataPath, node.ToJson());
    }
}
