using System.Text.RegularExpressions;
using qmx.core.pools;
using Kiln.Scenes;

namespace qmx.core.extensions;

/// <summary>Safe destroy and searches of a node hierarchy by name, predicate or pattern (main thread only).</summary>
public static class KilnObjctExtensions
{
    private static readonly Stack<Node> FindChildrenStack = new();

    /// <summary>Destroys at the end of the frame; false when missing or already destroyed.</summary>
    public static bool Destroy(this KilnObject? obj)
    {
        if (!obj.IsAlive()) return false;
        KilnObject.Destroy(obj);
        return true;
    }

    public static Node? FindInHeirarchy(this Node transform, string name, bool recursive = true) =>
        transform.FindInHeirarchy(child => child.Name == name, recursive);

    /// <summary>
    /// Tests the children of <paramref name="transform"/> (not itself); with <paramref name="recursive"/>
    /// goes on depth first, later siblings first, and stops after the first node among whose children a
    /// match was found. Of several matching siblings the last one wins.
    /// </summary>
    public static Node? FindInHeirarchy(this Node transform, Func<Node, bool> predicate, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var work = ListPool<Node>.Allocate();
        try
        {
            work.Add(transform);
            Node? result = null;
            do
            {
                var current = work.Pop<Node>();
                for (var i = 0; i < current.ChildCount; i++)
                {
                    var child = current.GetChild(i);
                    if (!child.IsAlive()) continue;
                    if (predicate(child)) result = child;
                    work.Add(child);
                }
            }
            while (recursive && result == null && work.Count > 0);
            return result;
        }
        finally
        {
            ListPool<Node>.Free(work);
        }
    }

    public static bool FindChildren(this Node transform, string regexExpression, List<Node> buffer, bool recursive) =>
        Search(transform, new Regex(regexExpression), buffer, null, recursive);

    /// <summary>As <see cref="FindChildren"/>, also collecting what capture group 1 took from each matching name.</summary>
    public static bool FindChildrenAdvanced(this Node transform, string regexExpression, List<Node> buffer, List<string> groups, bool recursive) =>
        Search(transform, new Regex(regexExpression), buffer, groups, recursive);

    private static bool Search(Node transform, Regex pattern, List<Node> buffer, List<string>? groups, bool recursive)
    {
        var found = false;
        var collectGroups = groups != null && pattern.GetGroupNumbers().Length > 1;
        FindChildrenStack.Clear();
        FindChildrenStack.Push(transform);
        try
        {
            do
            {
                var current = FindChildrenStack.Pop();
                for (var i = 0; i < current.ChildCount; i++)
                {
                    var child = current.GetChild(i);
                    if (!child.IsAlive()) continue;
                    var match = pattern.Match(child.Name);
                    if (match.Success)
                    {
                        buffer.Add(child);
                        if (collectGroups) groups!.Add(match.Groups[1].Success ? match.Groups[1].Value : string.Empty);
                        found = true;
                    }
                    FindChildrenStack.Push(child);
                }
            }
            while (FindChildrenStack.Count > 0 && recursive);
        }
        finally
        {
            FindChildrenStack.Clear();
        }
        return found;
    }

    /// <summary>Components of type T below <paramref name="obj"/> (not on it), skipping whole subtrees that <paramref name="skip"/> rejects.</summary>
    public static void GetChildRecursive<T>(this Node obj, List<T> children, Func<Node, bool> skip) where T : class
    {
        ArgumentNullException.ThrowIfNull(skip);
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.IsAlive() || skip(child)) continue;
            child.GetComponents(children);
            if (child.ChildCount > 0) child.GetChildRecursive(children, skip);
        }
    }
}
