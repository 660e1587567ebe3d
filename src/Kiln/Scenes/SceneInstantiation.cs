using Kiln.Resources;

namespace Kiln.Scenes;

/// <summary>Making nodes from templates and copies of existing nodes.</summary>
public static class SceneInstantiation
{
    /// <summary>
    /// Builds the template and places the tree under <paramref name="parent"/> (or as a root of the
    /// scene). Every component is injected first; then, if the tree is active, creation and enable
    /// steps run before this returns. A template stored inactive runs them at its first activation.
    /// </summary>
    public static Node Instantiate(this Scene scene, Template template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Place(scene, template.Build(), parent, false);
    }

    /// <summary>Copies a node tree (see <see cref="NodeCloner"/> for what is copied) and places the copy.</summary>
    public static Node Instantiate(this Scene scene, Node original, Node? parent = null, bool keepWorldPosition = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new InvalidOperationException($"cannot copy destroyed node '{original.Name}'");
        return Place(scene, NodeCloner.Clone(original), parent, keepWorldPosition);
    }

    /// <summary>Typed form: the first component of type T on the new tree's root.</summary>
    public static T Instantiate<T>(this Scene scene, T original, Node? parent = null) where T : Component
    {
        var node = scene.Instantiate(original.Node, parent);
        return node.GetComponent<T>() ?? throw new InvalidOperationException($"the copy of '{original.Node.Name}' has no {typeof(T).Name}");
    }

    private static Node Place(Scene scene, Node node, Node? parent, bool keepWorldPosition)
    {
        if (parent != null)
        {
            if (parent.Scene != scene) throw new InvalidOperationException($"parent '{parent.Name}' is not in this scene");
            node.SetParent(parent, keepWorldPosition);
        }
        else
        {
            scene.Add(node);
        }
        return node;
    }
}
