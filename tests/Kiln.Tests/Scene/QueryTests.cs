/*
 * Checks the lookups over a node tree: components among children and parents, nodes by name or
 * path, sibling order, and how a copied node's references are rewired. Most tests share one
 * five-node tree with an inactive branch, so a query shows whether it honours or ignores inactive
 * nodes. Labels on the marked components turn the results into short lists that also prove the
 * order.
 */
using Kiln.Testing;
using Kiln.Scenes;

namespace Kiln.Tests.Scene;

public class QueryTests
{
    private readonly HeadlessHost _host = new();

    // root ─┬─ a (inactive) ── a1 [Marked "a1"]
    //       └─ b [Marked "b"] ── b1 [Marked "b1"]
    private Node BuildTree()
    {
        var root = new Node("root");
        var a = new Node("a");
        var a1 = new Node("a1");
        var b = new Node("b");
        var b1 = new Node("b1");
        a.SetParent(root);
        a1.SetParent(a);
        b.SetParent(root);
        b1.SetParent(b);
        ((Marked)a1.AddComponent(new Marked())).Label = "a1";
        ((Marked)b.AddComponent(new Marked())).Label = "b";
        ((Marked)b1.AddComponent(new Marked())).Label = "b1";
        // Only a is switched off. Its child a1 keeps its own active flag and is left out of
        // queries because of its parent.
        a.SetActive(false);
        return _host.Scene.Add(root);
    }

    [Theory]
    [InlineData(false, "b,b1")]
    [InlineData(true, "a1,b,b1")]
    public void Children_queries_by_interface_go_depth_first_in_child_order(bool includeInactive, string expected)
    {
        var root = BuildTree();
        var found = root.GetComponentsInChildren<IMarker>(includeInactive).Cast<Marked>().Select(m => m.Label);
        Assert.Equal(expected, string.Join(",", found));
        // The single-result query must agree with the first entry of the list: b without inactive
        // nodes, a1 with them.
        Assert.Equal(expected.Split(',')[0], ((Marked)root.GetComponentInChildren<IMarker>(includeInactive)!).Label);
    }

    [Fact]
    public void Pruning_skips_a_whole_subtree()
    {
        var root = BuildTree();
        var results = new List<Marked>();
        // Refusing b drops b's own component as well as b1's, while a1 stays because inactive
        // nodes are included.
        root.GetComponentsInChildren(results, includeInactive: true, descend: n => n.Name != "b");
        Assert.Equal(["a1"], results.Select(m => m.Label));
    }

    [Fact]
    public void Parent_queries_find_the_nearest_and_honour_inactive()
    {
        var root = BuildTree();
        var b1 = root.Find("b/b1")!;
        // The search starts at the node itself, so b1 finds its own component before that of its
        // parent b.
        Assert.Equal("b1", ((Marked)b1.GetComponentInParent<IMarker>()!).Label);
        var a1 = root.Find("a/a1")!;
        Assert.Null(a1.Parent!.GetComponentInParent<Marked>());
        var all = new List<Marked>();
        b1.GetComponentsInParent(all);
        // The list runs from the node upwards, nearest first, the reverse of a walk down from the
        // root.
        Assert.Equal(["b1", "b"], all.Select(m => m.Label));
        Assert.Equal("a1", a1.GetComponentInParent<Marked>(includeInactive: true)!.Label);
    }

    [Fact]
    public void Find_by_name_and_path_and_sibling_order()
    {
        var root = BuildTree();
        // A path starts below the node it is called on, so it leaves out "root". The scene lookup
        // takes a bare name and finds it at any depth, even in the inactive branch.
        Assert.Same(root.Find("a/a1"), _host.Scene.Find("a1"));
        Assert.Null(root.Find("a/missing"));
        Assert.Equal("root/b/b1", root.Find("b/b1")!.GetPath());

        var b = root.FindChild("b")!;
        b.SetAsFirstSibling();
        Assert.Equal(["b", "a"], root.Children.Select(c => c.Name));
        Assert.Equal(1, root.FindChild("a")!.SiblingIndex);
        // Moving the root under its own descendant would close a loop in the tree, so the call is
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("b/b1")));
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_outside_references()
    {
        var outside = _host.CreateNode("outside");
        var root = new Node("item");
        var label = new Node("label");
        label.SetParent(root);
        var holder = (Holder)root.AddComponent(new Holder());
        holder.Label = label;
        holder.Outside = outside;
        // The list holds a component from inside the copied subtree, so the copy needs both a new
        // list and a new entry in it.
        holder.Parts = [label.AddComponent<Marked>()];
        holder.Clicked += () => { };
        _host.Scene.Add(root);

        var copy = _host.Scene.Instantiate(root);
        var copied = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copied);
        // A reference to a node inside the copied tree is redirected to the matching node of the
        // copy. One that points outside, as below, is kept.
        Assert.Same(copy.FindChild("label"), copied.Label);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copy.FindChild("label")!.GetComponent<Marked>(), copied.Parts[0]);
        Assert.NotSame(holder.Parts, copied.Parts);
        Assert.True(copied.HasNoListeners);
        Assert.True(copied.WasCreated);
    }

    private sealed class Holder : Behaviour
    {
        public Node? Label;
        public Node? Outside;
        public List<Marked> Parts = [];
        public bool WasCreated;
        public event Action? Clicked;
        /// <summary>
        /// Whether an event has handlers can be read only inside the type that declares it, so the
        /// test asks through this property.
        /// </summary>
        public bool HasNoListeners => Clicked == null;
        protected internal override void OnCreate() => WasCreated = true;
    }
}
