using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>Handlers of the scalar field types: integers, floating point, booleans and strings.</summary>
internal static class JsonPrimitiveHandlers
{
    /// <summary>The handler of a scalar type, or null when the type is no scalar of the form.</summary>
    public static object? For(Type type)
    {
        if (type == typeof(int)) return new Int32Handler();
        if (type == typeof(long)) return new Int64Handler();
        if (type == typeof(string)) return new StringHandler();
        if (type == typeof(bool)) return new BooleanHandler();
        if (type == typeof(float)) return new SingleHandler();
        if (type == typeof(double)) return new DoubleHandler();
        if (type == typeof(short)) return new Int16Handler();
        if (type == typeof(byte)) return new ByteHandler();
        if (type == typeof(sbyte)) return new SByteHandler();
        if (type == typeof(ushort)) return new UInt16Handler();
        if (type == typeof(uint)) return new UInt32Handler();
        if (type == typeof(ulong)) return new UInt64Handler();
        return null;
    }

    private sealed class Int32Handler : JsonValueHandler<int>
    {
        public override void Write(Utf8JsonWriter writer, int value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, int value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out int value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class Int64Handler : JsonValueHandler<long>
    {
        public override void Write(Utf8JsonWriter writer, long value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, long value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out long value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class Int16Handler : JsonValueHandler<short>
    {
        public override void Write(Utf8JsonWriter writer, short value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, short value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out short value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetInt16(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class ByteHandler : JsonValueHandler<byte>
    {
        public override void Write(Utf8JsonWriter writer, byte value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, byte value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out byte value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetByte(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class SByteHandler : JsonValueHandler<sbyte>
    {
        public override void Write(Utf8JsonWriter writer, sbyte value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, sbyte value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out sbyte value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetSByte(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class UInt16Handler : JsonValueHandler<ushort>
    {
        public override void Write(Utf8JsonWriter writer, ushort value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, ushort value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out ushort value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetUInt16(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class UInt32Handler : JsonValueHandler<uint>
    {
        public override void Write(Utf8JsonWriter writer, uint value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, uint value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out uint value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetUInt32(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class UInt64Handler : JsonValueHandler<ulong>
    {
        public override void Write(Utf8JsonWriter writer, ulong value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, ulong value) => writer.WriteNumber(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out ulong value) =>
            reader.TokenType == JsonTokenType.Number && reader.TryGetUInt64(out value) || Reject(ref reader, out value);
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class BooleanHandler : JsonValueHandler<bool>
    {
        public override void Write(Utf8JsonWriter writer, bool value) => writer.WriteBooleanValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, bool value) => writer.WriteBoolean(name, value);
        public override bool TryRead(ref Utf8JsonReader reader, out bool value)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: value = true; return true;
                case JsonTokenType.False: value = false; return true;
                default: return Reject(ref reader, out value);
            }
        }
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteBooleanValue(false);
    }

    private sealed class StringHandler : JsonValueHandler<string>
    {
        // A missing string is written as "".
        public override void Write(Utf8JsonWriter writer, string value) => writer.WriteStringValue(value ?? string.Empty);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, string value) => writer.WriteString(name, value ?? string.Empty);
        public override bool TryRead(ref Utf8JsonReader reader, out string value)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                value = reader.GetString()!;
                return true;
            }
            return Reject(ref reader, out value);
        }
        public override string CreateEmpty() => string.Empty;
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteStringValue(string.Empty);
    }

    private sealed class SingleHandler : JsonValueHandler<float>
    {
        public override void Write(Utf8JsonWriter writer, float value) => JsonText.WriteSingle(writer, value);
        public override bool TryRead(ref Utf8JsonReader reader, out float value)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value)) return true;
            if (reader.TokenType == JsonTokenType.String && JsonText.TryReadNonFinite(ref reader, out var d))
            {
                value = (float)d;
                return true;
            }
            return Reject(ref reader, out value);
        }
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => JsonText.WriteSingle(writer, 0f);
    }

    private sealed class DoubleHandler : JsonValueHandler<double>
    {
        public override void Write(Utf8JsonWriter writer, double value) => JsonText.WriteDouble(writer, value);
        public override bool TryRead(ref Utf8JsonReader reader, out double value)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out value)) return true;
            if (reader.TokenType == JsonTokenType.String && JsonText.TryReadNonFinite(ref reader, out value)) return true;
            return Reject(ref reader, out value);
        }
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => JsonText.WriteDouble(writer, 0d);
    }
}
