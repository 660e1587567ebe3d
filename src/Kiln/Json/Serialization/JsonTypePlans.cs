using System.Collections;
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Reflection;

namespace Kiln.Json.Serialization;

/// <summary>
/// Decides which types and fields the field-name form writes, and builds and caches one handler per
/// type. Lookups are lock-free; building takes one lock and publishes a type's handler (and those of
/// the types it needs) only once they are complete.
/// </summary>
internal static class JsonTypePlans
{
    private const BindingFlags DeclaredInstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, object> Cache = new();
    private static readonly object BuildGate = new();
    private static Dictionary<Type, object>? _building;

    /// <summary>The handler of a record type that may be written or read at the root, or null when the type is no record.</summary>
    public static IJsonRecordHandler? RootHandler(Type type) =>
        IsRecordShaped(type) ? (IJsonRecordHandler)Get(type) : null;

    /// <summary>The typed handler of <typeparamref name="T"/>, or null when it is no record.</summary>
    public static JsonRecordHandler<T>? RootHandler<T>() =>
        IsRecordShaped(typeof(T)) ? (JsonRecordHandler<T>)Get(typeof(T)) : null;

    /// <summary>
    /// Whether a field of this type is written: scalars, enumerations, lists and arrays of written
    /// types, and records marked serializable. Date-times, decimals, dictionaries, delegates,
    /// observable collections and other library types are not.
    /// </summary>
    public static bool IsWrittenType(Type type)
    {
        if (type.IsEnum) return IsScalar(Enum.GetUnderlyingType(type));
        if (IsScalar(type)) return true;
        if (type.IsArray) return type.IsSZArray && IsWrittenType(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsWrittenType(type.GetGenericArguments()[0]);
        return IsRecordShaped(type) && IsMarkedSerializable(type);
    }

    /// <summary>Whether a field is part of its record's text (its type aside).</summary>
    public static bool IsWrittenField(FieldInfo field)
    {
        if (field.IsStatic || field.IsLiteral || field.IsInitOnly) return false;
        if (IsMarkedNonSerialized(field)) return false;
        return field.IsPublic || field.IsDefined(typeof(JsonFieldAttribute), inherit: false);
    }

    // [Serializable] and [NonSerialized] are stored as metadata flags; they are this form's markers,
    // whatever the runtime thinks of the formatter that introduced them.
#pragma warning disable SYSLIB0050
    private static bool IsMarkedSerializable(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;

    private static bool IsMarkedNonSerialized(FieldInfo field) => (field.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    private static bool IsScalar(Type type) => JsonPrimitiveHandlersKnown.Contains(type);

    private static readonly HashSet<Type> JsonPrimitiveHandlersKnown =
    [
        typeof(int), typeof(long), typeof(string), typeof(bool), typeof(float), typeof(double),
        typeof(short), typeof(byte), typeof(sbyte), typeof(ushort), typeof(uint), typeof(ulong),
    ];

    private static bool IsRecordShaped(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsPointer || type.IsByRef || type.IsByRefLike) return false;
        if (type.IsInterface || type.IsAbstract || type.ContainsGenericParameters || type == typeof(string)) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IDictionary).IsAssignableFrom(type)) return false;
        if (type.Assembly == typeof(object).Assembly || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return false;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ObservableCollection<>)) return false;
        }
        foreach (var implemented in type.GetInterfaces())
        {
            if (implemented.IsGenericType && implemented.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return false;
        }
        return true;
    }

    private static object Get(Type type)
    {
        if (Cache.TryGetValue(type, out var handler)) return handler;
        lock (BuildGate)
        {
            if (Cache.TryGetValue(type, out handler)) return handler;
            var outermost = _building is null;
            _building ??= new Dictionary<Type, object>();
            try
            {
                handler = Build(type);
                if (outermost)
                {
                    foreach (var (built, builtHandler) in _building) Cache.TryAdd(built, builtHandler);
                }
                return handler;
            }
            finally
            {
                if (outermost) _building = null;
            }
        }
    }

    // Runs under BuildGate.
    private static object Build(Type type)
    {
        if (_building!.TryGetValue(type, out var pending)) return pending;
        if (Cache.TryGetValue(type, out var cached)) return cached;
        object handler;
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            handler = Activator.CreateInstance(typeof(JsonEnumHandler<,>).MakeGenericType(type, underlying), Build(underlying))!;
        }
        else if (JsonPrimitiveHandlers.For(type) is { } scalar) handler = scalar;
        else if (type.IsArray)
        {
            var element = type.GetElementType()!;
            handler = Activator.CreateInstance(typeof(JsonArrayHandler<>).MakeGenericType(element), Build(element))!;
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            handler = Activator.CreateInstance(typeof(JsonListHandler<>).MakeGenericType(element), Build(element))!;
        }
        else
        {
            // Registered before its fields are planned, so a field of the record's own type finds it.
            handler = Activator.CreateInstance(typeof(JsonRecordHandler<>).MakeGenericType(type))!;
            _building[type] = handler;
            typeof(JsonTypePlans).GetMethod(nameof(PlanFields), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, [handler]);
            return handler;
        }
        _building.TryAdd(type, handler);
        return handler;
    }

    private static void PlanFields<T>(JsonRecordHandler<T> record)
    {
        var chain = new List<Type>();
        for (var t = typeof(T); t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse(); // inherited fields first
        var fields = new List<JsonFieldHandler<T>>();
        foreach (var declaring in chain)
        {
            // Metadata order is declaration order.
            var declared = declaring.GetFields(DeclaredInstanceFields);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (!IsWrittenField(field) || !IsWrittenType(field.FieldType)) continue;
                var valueHandler = Build(field.FieldType);
                var fieldHandlerType = typeof(JsonFieldHandler<,>).MakeGenericType(typeof(T), field.FieldType);
                fields.Add((JsonFieldHandler<T>)Activator.CreateInstance(fieldHandlerType, field, valueHandler)!);
            }
        }
        record.SetFields(fields.ToArray());
    }
}
