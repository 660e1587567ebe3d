/*
 * Lets callers query a handle that may be null: node and transform come back null unless it is
 * ready and holds a Node.
 */
using Kiln.Scenes;


namespace qmx.core.pools;

public static class PooledKilnObjectExtensions
{
    public static Node? AsSceneNode(this PooledKilnObject? handle) =>
        handle is { Ready: true, Object: Node node } ? node : null;

    public static RectTransform? AsTransform(this PooledKilnObject? handle) => handle.AsSceneNode()?.Transform;

    public static bool IsNullOrNotReady(this PooledKilnObject? handle) => handle is not { Ready: true };
}
