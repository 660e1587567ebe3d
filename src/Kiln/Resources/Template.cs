using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>
/// A stored object template: a builder class that makes a fresh, detached node tree each time it
/// is asked. The tree's shape in code mirrors the tree of nodes. Templates are registered under a
/// resource path (for example "Prefabs/Windows/Home") in a <see cref="TemplateRegistry"/>.
/// </summary>
public abstract class Template
{
    /// <summary>Builds a new detached tree; no component step runs until it enters a scene.</summary>
    public abstract Node Build();
}

/// <summary>A template made from a function, for small trees and tests.</summary>
public sealed class DelegateTemplate(Func<Node> build) : Template
{
    public override Node Build() => build();
}
