using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>An enumeration as its integer value, through the handler of its underlying type.</summary>
internal sealed class JsonEnumHandler<TEnum, TUnderlying> : JsonValueHandler<TEnum>
    where TEnum : struct, Enum
    where TUnderlying : struct
{
    private readonly JsonValueHandler<TUnderlying> _underlying;

    public JsonEnumHandler(JsonValueHandler<TUnderlying> underlying) => _underlying = underlying;

    public override void Write(Utf8JsonWriter writer, TEnum value) => _underlying.Write(writer, Unsafe.As<TEnum, TUnderlying>(ref value));

    public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, TEnum value) =>
        _underlying.WriteProperty(writer, name, Unsafe.As<TEnum, TUnderlying>(ref value));

    public override bool TryRead(ref Utf8JsonReader reader, out TEnum value)
    {
        // Any integer of the underlying width is kept, named member or not.
        var ok = _underlying.TryRead(ref reader, out var raw);
        value = Unsafe.As<TUnderlying, TEnum>(ref raw);
        return ok;
    }

    public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => _underlying.WriteZero(writer, expanding);
}
