using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kiln.Json.Serialization;

internal delegate TField RefGetter<TOwner, TField>(ref TOwner owner);

internal delegate void RefSetter<TOwner, TField>(ref TOwner owner, TField value);

internal delegate void RefAction<T>(ref T value);

/// <summary>
/// Builds the typed field getters, setters, constructors and hook calls of a record once, as
/// compiled delegates, so that no value goes through reflection on the hot path. Where the
/// runtime cannot compile code it falls back to reflection (slower, same results).
/// </summary>
internal static class JsonAccessors
{
    private static bool CanCompile => RuntimeFeature.IsDynamicCodeCompiled;

    public static RefGetter<TOwner, TField> Getter<TOwner, TField>(FieldInfo field)
    {
        if (!CanCompile) return (ref TOwner owner) => (TField)field.GetValue(owner)!;
        var owner = Expression.Parameter(typeof(TOwner).MakeByRefType(), "owner");
        return Expression.Lambda<RefGetter<TOwner, TField>>(Expression.Field(owner, field), owner).Compile();
    }

    public static RefSetter<TOwner, TField> Setter<TOwner, TField>(FieldInfo field)
    {
        if (!CanCompile)
        {
            if (!typeof(TOwner).IsValueType) return (ref TOwner owner, TField value) => field.SetValue(owner, value);
            return (ref TOwner owner, TField value) =>
            {
                object boxed = owner!;
                field.SetValue(boxed, value);
                owner = (TOwner)boxed;
            };
        }
        var ownerParameter = Expression.Parameter(typeof(TOwner).MakeByRefType(), "owner");
        var valueParameter = Expression.Parameter(typeof(TField), "value");
        var assign = Expression.Assign(Expression.Field(ownerParameter, field), valueParameter);
        return Expression.Lambda<RefSetter<TOwner, TField>>(assign, ownerParameter, valueParameter).Compile();
    }

    /// <summary>
    /// A factory of new records: the parameterless constructor (of any visibility) when there is
    /// one, so absent keys keep the constructor's values; otherwise a zeroed instance.
    /// </summary>
    public static Func<T> Creator<T>()
    {
        var type = typeof(T);
        if (type.IsValueType)
        {
            var structCtor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (structCtor is null) return static () => default!;
            if (!CanCompile) return () => (T)structCtor.Invoke(null);
            return Expression.Lambda<Func<T>>(Expression.New(structCtor)).Compile();
        }
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return static () => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
        if (!CanCompile) return () => (T)ctor.Invoke(null);
        return Expression.Lambda<Func<T>>(Expression.New(ctor)).Compile();
    }

    /// <summary>The before-writing hook of <typeparamref name="T"/>, or null when it has none.</summary>
    public static RefAction<T>? BeforeSerialize<T>() => Hook<T>(nameof(CallBefore));

    /// <summary>The after-reading hook of <typeparamref name="T"/>, or null when it has none.</summary>
    public static RefAction<T>? AfterDeserialize<T>() => Hook<T>(nameof(CallAfter));

    private static RefAction<T>? Hook<T>(string caller)
    {
        if (!typeof(IJsonHooks).IsAssignableFrom(typeof(T))) return null;
        // A constrained generic call runs a struct's hook on the value itself, not on a boxed copy.
        var method = typeof(JsonAccessors).GetMethod(caller, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(typeof(T));
        return (RefAction<T>)Delegate.CreateDelegate(typeof(RefAction<T>), method);
    }

    private static void CallBefore<T>(ref T value) where T : IJsonHooks => value.BeforeJsonWrite();

    private static void CallAfter<T>(ref T value) where T : IJsonHooks => value.AfterJsonRead();
}
