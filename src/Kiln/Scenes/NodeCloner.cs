/*
 * Duplicates a node tree in two passes that share one map from each original node, transform and
 * component to its copy. CloneNodes builds the copied tree and fills the map, then Remap runs each
 * copied component's reference fields through Translate. The second pass has to wait for the
 * first, because a field may point to a node or component that the walk reaches later. The
 * returned root is in no scene, so the caller has to add or parent it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln.Scenes;

/// <summary>
/// Copies a node tree with its components. Component fields are copied member by member, then:
/// references to nodes, components and transforms inside the copied tree point to their copies;
/// lists and arrays are copied (so the copy can change its own); delegates, events and control
/// events (<see cref="IClonedEmpty"/>) are dropped or start empty, since listeners belong to the
/// original. Anything else is shared.
/// </summary>
internal static class NodeCloner
{
    /// <summary>
    /// Keyed by concrete component type, so reflection need not be repeated for each clone; a plan
    /// depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node Clone(Node original)
    {
        // Compares by reference, so a component that overrides Equals cannot be taken for another
        // one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneNodes(original, map);
        foreach (var (source, target) in map)
        {
            if (source is Component && target is Component clone) Remap(clone, map);
        }
        return copy;
    }

    private static Node CloneNodes(Node original, Dictionary<object, object> map)
    {
        var copy = new Node(original.Name) { KeepAcrossScenes = original.KeepAcrossScenes };
        if (!original.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyFrom(original.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.Components)
        {
            // Skipped components get no map entry either, so a field that refers to one keeps the
            // original reference.
            if (component.DestroyRequested) continue;
            // Runs no constructor; until Remap, the clone's lists and arrays are the very ones the
            // original holds.
            var clone = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            clone.ResetForClone(copy);
            copy.AddComponentRaw(clone);
            map[component] = clone;
        }
        foreach (var child in original.Children)
        {
            if (child.DestroyRequested) continue;
            var childCopy = CloneNodes(child, map);
            // False keeps the local placement just copied; appending in loop order preserves
            // sibling order.
            childCopy.SetParent(copy, false);
        }
        return copy;
    }

    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in Plans.GetOrAdd(clone.GetType(), BuildPlan))
        {
            var value = field.GetValue(clone);
            if (value == null) continue;
            field.SetValue(clone, Translate(value, field.FieldType, map));
        }
    }

    private static object? Translate(object value, Type declared, Dictionary<object, object> map)
    {
        // Covers field-like events too, since their backing fields are private delegate fields.
        if (typeof(Delegate).IsAssignableFrom(declared)) return null;
        if (value is IClonedEmpty listeners) return listeners.CreateEmpty();
        // An object outside the copied tree has no map entry, so the clone goes on pointing to it.
        if (value is KilnObject or RectTransform) return map.TryGetValue(value, out var copy) ? copy : value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            var elementType = array.GetType().GetElementType()!;
            if (IsReferenceToRemap(elementType))
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var mapped)) copy.SetValue(mapped, i);
                }
            }
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            // With A inside the tree and B outside, [A, B, null] becomes [copy of A, B, null].
            foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var mapped) ? mapped : item);
            return copy;
        }
        return value;
    }

    private static bool IsReferenceToRemap(Type type) =>
        typeof(KilnObject).IsAssignableFrom(type) || type == typeof(RectTransform) || type == typeof(object);

    private static FieldInfo[] BuildPlan(Type type)
    {
        var fields = new List<FieldInfo>();
        // Climbs the base types because GetFields omits inherited private fields; DeclaredOnly
        // stops a field being listed twice.
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
                fields.Add(field);
            }
        }
        return [.. fields];
    }
}
