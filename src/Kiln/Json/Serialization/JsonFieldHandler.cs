using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>One written field of a record: its key and how to write and read it.</summary>
internal abstract class JsonFieldHandler<TOwner>
{
    protected JsonFieldHandler(string name)
    {
        Name = name;
        EncodedName = JsonEncodedText.Encode(name, JsonText.WriterOptions.Encoder);
        Utf8Name = Encoding.UTF8.GetBytes(name);
    }

    public string Name { get; }

    public JsonEncodedText EncodedName { get; }

    public byte[] Utf8Name { get; }

    public abstract void Write(Utf8JsonWriter writer, ref TOwner owner);

    /// <summary>Reads the value at the reader's token into the field; a wrong kind leaves the field as it was.</summary>
    public abstract void Read(ref Utf8JsonReader reader, ref TOwner owner);

    public abstract void WriteZero(Utf8JsonWriter writer, List<Type> expanding);
}

internal sealed class JsonFieldHandler<TOwner, TField> : JsonFieldHandler<TOwner>
{
    private readonly RefGetter<TOwner, TField> _get;
    private readonly RefSetter<TOwner, TField> _set;
    private readonly JsonValueHandler<TField> _handler;

    public JsonFieldHandler(FieldInfo field, JsonValueHandler<TField> handler) : base(field.Name)
    {
        _get = JsonAccessors.Getter<TOwner, TField>(field);
        _set = JsonAccessors.Setter<TOwner, TField>(field);
        _handler = handler;
    }

    public override void Write(Utf8JsonWriter writer, ref TOwner owner) => _handler.WriteProperty(writer, EncodedName, _get(ref owner));

    public override void Read(ref Utf8JsonReader reader, ref TOwner owner)
    {
        if (_handler.TryRead(ref reader, out var value)) _set(ref owner, value);
    }

    public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => _handler.WriteZero(writer, expanding);
}
