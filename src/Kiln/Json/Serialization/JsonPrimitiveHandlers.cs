/*
 * Supplies the leaf handlers that the enum, array, list and field handlers end up calling.
 * JsonTypePlans asks For for a handler while it builds a plan and caches the result. Each TryRead
 * checks the token kind, tries the conversion, and otherwise ends in Reject, which sets the
 * default value and answers false. The handlers hold no instance state, so one cached instance can
 * serve many fields.
 */
using System.Numerics;
using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>Handlers of the scalar field types: integers, floating point, booleans and strings.</summary>
internal static class JsonPrimitiveHandlers
{
    /// <summary>The handler of a scalar type, or null when the type is no scalar of the form.</summary>
    public static object? For(Type type)
    {
        // The types here must match the scalar set in JsonTypePlans: one listed there but missing
        // here would fall through in Build and be planned as a record. The comparison is exact, so
        // an enum type gets null, and Build passes its underlying type instead.
        if (type == typeof(int)) return new Int32Handler();
        if (type == typeof(long)) return new Int64Handler();
        if (type == typeof(string)) return new StringHandler();
        if (type == typeof(bool)) return new BooleanHandler();
        if (type == typeof(float)) return new SingleHandler();
        if (type == typeof(double)) return new DoubleHandler();
        if (type == typeof(short)) return new NarrowIntegerHandler<short>();
        if (type == typeof(byte)) return new NarrowIntegerHandler<byte>();
        if (type == typeof(sbyte)) return new NarrowIntegerHandler<sbyte>();
        if (type == typeof(ushort)) return new NarrowIntegerHandler<ushort>();
        if (type == typeof(uint)) return new NarrowIntegerHandler<uint>();
        // A long cannot hold the upper half of this range. In the narrow handler the maximum would
        // truncate to -1 with a minimum of 0, and every value would be refused.
        if (type == typeof(ulong)) return new UInt64Handler();
        return null;
    }

    private sealed class Int32Handler : JsonValueHandler<int>
    {
        public override void Write(Utf8JsonWriter writer, int value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, int value) => writer.WriteNumber(name, value);
        /// <summary>
        /// The token check comes first because TryGetInt32 throws on a token that is not a number.
        /// A number that does not fit, such as 1.5 or 3000000000, makes it return false, and Reject
        /// then assigns the value, so the out parameter is set on both paths.
        /// </summary>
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

    /// <summary>Integers narrower than 64 bits: read as a long, kept only when in range.</summary>
    private sealed class NarrowIntegerHandler<T> : JsonValueHandler<T> where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        /// <summary>
        /// Widening keeps the sign, so the bounds are -128 and 127 for sbyte, and 0 and 4294967295
        /// for uint. They are computed once per integer type.
        /// </summary>
        private static readonly long Min = long.CreateTruncating(T.MinValue);
        private static readonly long Max = long.CreateTruncating(T.MaxValue);

        public override void Write(Utf8JsonWriter writer, T value) => writer.WriteNumberValue(long.CreateTruncating(value));
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, T value) => writer.WriteNumber(name, long.CreateTruncating(value));
        public override bool TryRead(ref Utf8JsonReader reader, out T value)
        {
            // The range check runs on the wide value, before any narrowing: 300 for a byte is
            // rejected, where truncation alone would give 44.
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var wide) && wide >= Min && wide <= Max)
            {
                value = T.CreateTruncating(wide);
                return true;
            }
            return Reject(ref reader, out value);
        }
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteNumberValue(0);
    }

    private sealed class UInt64Handler : JsonValueHandler<ulong>
    {
        public override void Write(Utf8JsonWriter writer, ulong value) => writer.WriteNumberValue(value);
        public override void WriteProperty(Utf8JsonWriter writer, JsonEncodedText name, ulong value) => writer.WriteNumber(name, value);
        /// <summary>
        /// A negative number fails the conversion and is rejected, not wrapped to a large value.
        /// </summary>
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
            // True and false are separate token kinds, so the token alone gives the value. The
            // number 1 and the string "true" are both rejected.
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
            // A JSON null is a token kind of its own and is rejected here: a field keeps the
            // string it had, and a list element becomes "". GetString returns null only for that
            // token, hence the null-forgiving mark below.
            if (reader.TokenType == JsonTokenType.String)
            {
                value = reader.GetString()!;
                return true;
            }
            return Reject(ref reader, out value);
        }
        /// <summary>
        /// The inherited default would be null, which would put null entries in a list for elements
        /// of the wrong kind.
        /// </summary>
        public override string CreateEmpty() => string.Empty;
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => writer.WriteStringValue(string.Empty);
    }

    private sealed class SingleHandler : JsonValueHandler<float>
    {
        /// <summary>
        /// WriteProperty is not overridden, so the base class writes the key and then calls this
        /// method; fields and list elements share one number format.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, float value) => JsonText.WriteSingle(writer, value);
        public override bool TryRead(ref Utf8JsonReader reader, out float value)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out value)) return true;
            // JSON numbers cannot express NaN or infinity, so a string gets a try through
            // JsonText. If that fails, the string is rejected like another wrong kind.
            if (reader.TokenType == JsonTokenType.String && JsonText.TryReadNonFinite(ref reader, out var d))
            {
                // NaN and both infinities survive the cast from double to float.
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
            // Same order as for float, but the result is already a double and goes straight into
            // the out parameter.
            if (reader.TokenType == JsonTokenType.String && JsonText.TryReadNonFinite(ref reader, out value)) return true;
            return Reject(ref reader, out value);
        }
        public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding) => JsonText.WriteDouble(writer, 0d);
    }
}
