/*
 * Turns a JSON description into a tree of plain records once, then makes a fresh node tree from
 * those records on each Build. TryParse has ReadNode check and copy the document, wraps the result
 * in a candidate, and builds that once as a trial before handing it out. BuildNode walks the
 * records, fetches component factories from the registry by name and gives them the asset resolver
 * passed in at parsing. The records are not changed after parsing; the unloaded flag is the only
 * state that moves, and once set it makes Build throw.
 */
using System.Numerics;
using System.Text.Json;
using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>
/// A template described as data (a JSON node tree in an asset bundle). Each node has a name, an
/// active flag, its rect values, components and children:
/// <code>{"name":"Village","active":true,"anchorMin":[0,0],"anchorMax":[1,1],"pivot":[0.5,0.5],
///  "position":[0,0],"size":[0,0],"scale":[1,1,1],"rotation":0,
///  "components":[{"type":"Image","fields":{"sprite":"house"}}],"children":[...]}</code>
/// Component types come only from a <see cref="ComponentTypeRegistry"/>; a type that is not
/// registered makes the whole description invalid.
/// </summary>
public sealed class JsonTemplate : Template
{
    /// <summary>
    /// The root is at depth 0, so depths 0 to 31 pass and a node at depth 32 is refused. This also
    /// bounds the recursion of BuildNode, which walks the same tree.
    /// </summary>
    public const int MaxDepth = 32;
    /// <summary>
    /// Counted over the whole tree, not per parent: node 4096 passes and node 4097 is refused.
    /// </summary>
    public const int MaxNodes = 4096;

    private readonly NodeData _root;
    private readonly ComponentTypeRegistry _components;
    private readonly Func<string, object?> _resolveAsset;
    /// <summary>
    /// Volatile so that a Build on one thread sees a MarkUnloaded made on another. It is read on
    /// entry to Build only, so a build already under way runs to its end.
    /// </summary>
    private volatile bool _unloaded;

    private JsonTemplate(string name, NodeData root, ComponentTypeRegistry components, Func<string, object?> resolveAsset)
    {
        Name = name;
        _root = root;
        _components = components;
        _resolveAsset = resolveAsset;
    }

    public string Name { get; }

    /// <summary>False once the bundle it came from was unloaded with its assets.</summary>
    public bool IsAlive => !_unloaded;

    /// <summary>
    /// Reads and checks a description: its shape, that every component type is allowed, and that a
    /// trial build succeeds (so field errors surface here, not at first use).
    /// </summary>
    public static bool TryParse(string name, ReadOnlyMemory<byte> json, ComponentTypeRegistry components, Func<string, object?> resolveAsset,
        out JsonTemplate template, out string error)
    {
        // Null arguments throw to the caller, as these checks stand outside the try; faults in the
        // description come back as false with an error text.
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(resolveAsset);
        template = null!;
        try
        {
            using var document = AssetJson.Parse(json, $"template '{name}'");
            var count = 0;
            var root = ReadNode(document.RootElement, components, 0, ref count, $"template '{name}'");
            var candidate = new JsonTemplate(name, root, components, resolveAsset);
            // The tree built here is dropped. Factories therefore run once during parsing as well
            // as on each later Build, and a factory with side effects would show them here too.
            candidate.Build();
            // Assigned only after the trial build, so a failed parse leaves the out value null.
            template = candidate;
            error = string.Empty;
            return true;
        }
        catch (FormatException e)
        {
            // Messages from ReadNode already name the template, and mostly the node, so they pass
            // through without a prefix.
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A factory that throws on its fields makes the description unusable, whatever it threw.
            error = $"template '{name}': a component could not be built: {e.Message}";
            return false;
        }
    }

    public override Node Build()
    {
        if (_unloaded) throw new InvalidOperationException($"template '{Name}' was unloaded with its bundle");
        return BuildNode(_root);
    }

    internal void MarkUnloaded() => _unloaded = true;

    private Node BuildNode(NodeData data)
    {
        var node = new Node(data.Name);
        var t = node.Transform;
        t.AnchorMin = data.AnchorMin;
        t.AnchorMax = data.AnchorMax;
        t.Pivot = data.Pivot;
        t.AnchoredPosition = data.Position;
        t.SizeDelta = data.Size;
        t.LocalScale = data.Scale;
        if (data.Rotation != 0) t.LocalEulerAngles = new Vector3(0, 0, data.Rotation);
        foreach (var component in data.Components)
        {
            // The factory is looked up at each build rather than kept from parsing, where ReadNode
            // only checked that the name exists.
            if (!_components.TryGetFactory(component.Type, out var factory))
                throw new InvalidOperationException($"component type '{component.Type}' is no longer registered");
            node.AddComponent(factory(new ComponentArgs(component.Type, component.Fields, _resolveAsset)));
        }
        // Depth first: a child has its own components and descendants before it is attached to
        // this node.
        foreach (var child in data.Children) BuildNode(child).SetParent(node, false);
        if (!data.Active) node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Reads one node and, through recursion, its subtree. The count is passed by reference so that
    /// siblings share it, while depth grows only downwards: a root with two children ends with a
    /// count of 3 and a greatest depth of 1.
    /// </summary>
    private static NodeData ReadNode(JsonElement element, ComponentTypeRegistry registry, int depth, ref int count, string what)
    {
        if (depth >= MaxDepth) throw new FormatException($"{what}: nodes are nested deeper than {MaxDepth}");
        if (++count > MaxNodes) throw new FormatException($"{what}: more than {MaxNodes} nodes");
        AssetJson.RequireObject(element, what);
        var name = AssetJson.RequireString(element, "name", what);
        var at = $"{what}, node '{name}'";
        var components = new List<ComponentData>();
        foreach (var item in AssetJson.OptionalArray(element, "components", at))
        {
            AssetJson.RequireObject(item, at);
            var type = AssetJson.RequireString(item, "type", at);
            if (!registry.Contains(type)) throw new FormatException($"{at}: unknown component type '{type}'");
            // A missing "fields" gives a default element of kind Undefined, which the next check
            // accepts; an explicit null has kind Null and is refused.
            var fields = item.TryGetProperty("fields", out var f) ? f : default;
            if (fields.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object)) throw new FormatException($"{at}: 'fields' of '{type}' must be an object");
            // The clone outlives the JsonDocument, which TryParse disposes on return. Without it,
            // later builds would read fields from a disposed document.
            components.Add(new ComponentData(type, fields.ValueKind == JsonValueKind.Object ? fields.Clone() : default));
        }
        var children = new List<NodeData>();
        // Passes the template's label rather than this node's, so an error names the template and
        // the failing node, not the chain of parents.
        foreach (var item in AssetJson.OptionalArray(element, "children", at)) children.Add(ReadNode(item, registry, depth + 1, ref count, what));
        // A node giving only a name becomes active, with anchors and pivot at (0.5, 0.5), size 100
        // by 100, scale 1 and no rotation.
        return new NodeData(
            name,
            AssetJson.OptionalBool(element, "active", true, at),
            AssetJson.OptionalVector2(element, "anchorMin", new Vector2(0.5f, 0.5f), at),
            AssetJson.OptionalVector2(element, "anchorMax", new Vector2(0.5f, 0.5f), at),
            AssetJson.OptionalVector2(element, "pivot", new Vector2(0.5f, 0.5f), at),
            AssetJson.OptionalVector2(element, "position", Vector2.Zero, at),
            AssetJson.OptionalVector2(element, "size", new Vector2(100, 100), at),
            AssetJson.OptionalVector3(element, "scale", Vector3.One, at),
            AssetJson.OptionalFloat(element, "rotation", 0f, at),
            components,
            children);
    }

    private sealed record NodeData(string Name, bool Active, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position,
        Vector2 Size, Vector3 Scale, float Rotation, List<ComponentData> Components, List<NodeData> Children);

    private sealed record ComponentData(string Type, JsonElement Fields);
}
