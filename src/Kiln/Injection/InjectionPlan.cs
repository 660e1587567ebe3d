/*
 * Reflects over a type once and records what is needed to build and fill it. For looks the type up
 * in a process-wide cache and, on a miss, runs the private constructor, which picks a constructor
 * and then walks the inheritance chain collecting marked fields, properties and methods. Every
 * constructor parameter, method parameter, field or property becomes an InjectSite, which also
 * works out whether it wants one object or a collection. Plans hold metadata and no target
 * objects, so one plan serves many instances.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln.Injection;

/// <summary>How a site receives its value: one object, or every binding of the element type.</summary>
internal enum SiteShape
{
    /// <summary>
    /// Zero value of the enum, so a site whose constructor assigns no shape is Single.
    /// </summary>
    Single,
    List,
    Array,
}

/// <summary>One place the container fills: a constructor or method parameter, a field or a property.</summary>
internal sealed class InjectSite
{
    public InjectSite(Type requestedType, string description, bool optional, bool hasDefault, object? defaultValue)
    {
        RequestedType = requestedType;
        Description = description;
        // A declared default makes the site optional even without the attribute: for `int size =
        // 4` both Optional and HasDefault end up true.
        Optional = optional || hasDefault;
        HasDefault = hasDefault;
        DefaultValue = defaultValue;
        ElementType = requestedType;
        // Rank is checked because MakeCollection builds one-dimensional arrays; `Foo[,]` stays
        // Single and is requested as a whole.
        if (requestedType.IsArray && requestedType.GetArrayRank() == 1)
        {
            Shape = SiteShape.Array;
            ElementType = requestedType.GetElementType()!;
        }
        else if (requestedType.IsGenericType && IsListShape(requestedType.GetGenericTypeDefinition()))
        {
            Shape = SiteShape.List;
            ElementType = requestedType.GetGenericArguments()[0];
            // List<T> implements all the accepted interfaces, so a site typed IEnumerable<Foo> and
            // one typed IList<Foo> both receive a List<Foo>. ListType stays null for the other
            // shapes.
            ListType = typeof(List<>).MakeGenericType(ElementType);
        }
    }

    public Type RequestedType { get; }
    public Type ElementType { get; }
    public SiteShape Shape { get; }
    public Type? ListType { get; }
    public string Description { get; }
    public bool Optional { get; }
    public bool HasDefault { get; }
    public object? DefaultValue { get; }

    /// <summary>
    /// Call only for Array or List sites, since a Single site has no ListType. Zero items give an
    /// empty collection, not null, and item order is kept.
    /// </summary>
    public object MakeCollection(List<object> items)
    {
        if (Shape == SiteShape.Array)
        {
            var array = Array.CreateInstance(ElementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // The count binds to the List<T> capacity constructor: three items give an empty list with
        // room for three, which the loop then fills.
        var list = (IList)Activator.CreateInstance(ListType!, items.Count)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// Compares exact generic definitions, so HashSet&lt;Foo&gt; or a subclass of List&lt;Foo&gt;
    /// counts as a single object.
    /// </summary>
    private static bool IsListShape(Type definition) =>
        definition == typeof(List<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IEnumerable<>)
        || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>);
}

/// <summary>
/// Exactly one of Field and Property is set; Set relies on this when it falls through to Property.
/// </summary>
internal sealed class MemberSite
{
    public MemberSite(InjectSite site, FieldInfo? field, PropertyInfo? property)
    {
        Site = site;
        Field = field;
        Property = property;
    }

    public InjectSite Site { get; }
    public FieldInfo? Field { get; }
    public PropertyInfo? Property { get; }

    public void Set(object target, object? value)
    {
        if (Field != null) Field.SetValue(target, value);
        else Property!.SetValue(target, value);
    }
}

internal sealed class MethodSite
{
    public MethodSite(MethodInfo method, InjectSite[] parameters)
    {
        Method = method;
        Parameters = parameters;
    }

    public MethodInfo Method { get; }
    public InjectSite[] Parameters { get; }
}

/// <summary>
/// What the container needs to build and inject one type, found by reflection once per type and
/// shared by every container.
/// </summary>
internal sealed class InjectionPlan
{
    /// <summary>
    /// Under a race two threads may each build a plan for the same type, but only one is stored and
    /// returned to both. A constructor that throws stores nothing, so the next request tries again
    /// and fails the same way.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, InjectionPlan> Plans = new();

    /// <summary>
    /// DeclaredOnly makes each level report just its own members, so inherited ones are not
    /// collected twice and private base members are still found.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private InjectionPlan(Type type)
    {
        Type = type;
        // A missing constructor is recorded rather than thrown, so a plan still exists for a type
        // that cannot be constructed, and its members are still listed.
        ConstructorError = FindConstructor(type, out var constructor);
        Constructor = constructor;
        ConstructorParameters = constructor is null
            ? []
            : Array.ConvertAll(constructor.GetParameters(), p => ParameterSite(p, $"constructor parameter '{p.Name}'"));

        // Base classes first, so a derived type's inject method sees its base already filled.
        var chain = new List<Type>();
        // For C : B : A the loop gathers C, B, A, and the reversal yields A, B, C.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<MemberSite>();
        var methods = new List<MethodSite>();
        foreach (var level in chain)
        {
            foreach (var field in level.GetFields(Declared))
            {
                if (field.GetCustomAttribute<InjectAttribute>() is not { } attribute) continue;
                if (field.IsInitOnly) throw new InjectionException($"{type.Name}: field '{field.Name}' is marked [Inject] but is readonly.");
                members.Add(new MemberSite(new InjectSite(field.FieldType, $"field '{field.Name}'", attribute.Optional, false, null), field, null));
            }
            foreach (var property in level.GetProperties(Declared))
            {
                if (property.GetCustomAttribute<InjectAttribute>() is not { } attribute) continue;
                // SetMethod also returns non-public setters, so a property with `private set` is
                // accepted.
                if (property.SetMethod is null) throw new InjectionException($"{type.Name}: property '{property.Name}' is marked [Inject] but has no setter.");
                members.Add(new MemberSite(new InjectSite(property.PropertyType, $"property '{property.Name}'", attribute.Optional, false, null), null, property));
            }
            foreach (var method in level.GetMethods(Declared))
            {
                // Only the attribute's presence counts here; whether an argument is optional is
                // decided per parameter in ParameterSite.
                if (method.GetCustomAttribute<InjectAttribute>() is null) continue;
                if (method.IsGenericMethodDefinition) throw new InjectionException($"{type.Name}: inject method '{method.Name}' cannot be generic.");
                methods.Add(new MethodSite(method, Array.ConvertAll(method.GetParameters(), p => ParameterSite(p, $"parameter '{p.Name}' of method '{method.Name}'"))));
            }
        }
        Members = members.ToArray();
        Methods = methods.ToArray();
    }

    public Type Type { get; }
    public ConstructorInfo? Constructor { get; }
    public string? ConstructorError { get; }
    public InjectSite[] ConstructorParameters { get; }
    public MemberSite[] Members { get; }
    public MethodSite[] Methods { get; }
    public bool HasMemberInjection => Members.Length > 0 || Methods.Length > 0;

    public static InjectionPlan For(Type type) => Plans.GetOrAdd(type, static t => new InjectionPlan(t));

    private static InjectSite ParameterSite(ParameterInfo parameter, string description)
    {
        var optional = parameter.GetCustomAttribute<InjectAttribute>()?.Optional ?? false;
        return new InjectSite(parameter.ParameterType, description, optional, parameter.HasDefaultValue, parameter.HasDefaultValue ? parameter.DefaultValue : null);
    }

    /// <summary>
    /// Returns null on success, otherwise the error text. A marked constructor wins, then the only
    /// candidate, then the parameterless one.
    /// </summary>
    private static string? FindConstructor(Type type, out ConstructorInfo? constructor)
    {
        constructor = null;
        if (type.IsAbstract || type.IsInterface) return $"{type.Name} is abstract; bind it to a concrete type";
        if (type.ContainsGenericParameters) return $"{type.Name} is an open generic type";
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var candidate in all)
        {
            if (candidate.GetCustomAttribute<InjectAttribute>() is null) continue;
            // The out parameter still holds the first marked constructor on this return, so a
            // non-null Constructor does not by itself mean success; ConstructorError tells.
            if (constructor != null) return $"{type.Name} has more than one [Inject] constructor";
            constructor = candidate;
        }
        if (constructor != null) return null;

        var visible = Array.FindAll(all, c => c.IsPublic);
        // Non-public constructors are considered only when there are no public ones. With one
        // public and one private constructor, the public one is chosen.
        if (visible.Length == 0) visible = all;
        if (visible.Length == 1) constructor = visible[0];
        else constructor = Array.Find(visible, c => c.GetParameters().Length == 0);
        // A struct may have no declared constructor to find, so for value types a null constructor
        // is a valid result without an error.
        if (constructor is null && !type.IsValueType)
            return $"{type.Name} has several constructors; mark the one to use with [Inject]";
        return null;
    }
}
