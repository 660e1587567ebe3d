/*
 * Exercises changes to the node tree at awkward moments: inside a creation or destroy callback,
 * between a destroy request and the end of the frame, or out of the scene and back. Recorders
 * attached with Record write "name:Callback" lines to the shared journal, and their action hooks
 * make the change from within a callback. Tests clear the journal after the setup, so the lines
 * compared come only from the change under test and the frames after it.
 */
using Kiln.Testing;
using Kiln.Scenes;

namespace Kiln.Tests.Scene;

/// <summary>Lifecycle callbacks stay paired when callbacks themselves change the hierarchy.</summary>
public class HierarchyChangeTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    [Fact]
    public void A_behaviour_that_disables_itself_in_its_creation_step_is_not_enabled()
    {
        var node = new Node("n");
        var recorder = node.Record(_journal);
        // The hook has to be set before the node enters the scene, because adding it runs the
        // creation step at once.
        recorder.OnCreateAction = r => r.Enabled = false;
        _host.Scene.Add(node);
        _host.Step(2);

        Assert.Equal(["n:Create"], _journal);
        Assert.False(recorder.IsActiveAndEnabled);

        recorder.Enabled = true;
        _host.Step();
        // Start was never used up while the recorder was off, so it runs now, between the enable
        // and the first update.
        Assert.Equal(["n:Create", "n:Enable", "n:Start", "n:Update", "n:LateUpdate"], _journal);
    }

    [Fact]
    public void Moving_a_live_node_under_a_detached_node_disables_it_until_it_comes_back()
    {
        var node = _host.CreateNode("n");
        var recorder = node.Record(_journal);
        var reachedEngine = false;
        // The value is read inside the callback, since it is the state at that moment that
        // matters, not the one after the move.
        recorder.OnDisableAction = r => reachedEngine = r.ReachesEngine;
        _host.Step();
        var holder = new Node("holder"); // detached, as a pool keeps its spares
        _journal.Clear();

        node.SetParent(holder);
        Assert.Equal(["n:Disable"], _journal);
        Assert.True(reachedEngine); // so it can still leave the engine's systems
        Assert.False(recorder.IsActiveAndEnabled);
        _host.Step(2);
        Assert.Equal(["n:Disable"], _journal);

        node.SetParent(null);
        Assert.Equal(["n:Disable"], _journal); // still detached: a root of no scene
        _host.Scene.Add(node);
        _host.Step();
        // There is no second Start: it ran in the first frame, and coming back only enables the
        // recorder again.
        Assert.Equal(["n:Disable", "n:Enable", "n:Update", "n:LateUpdate"], _journal);
    }

    [Fact]
    public void A_node_moved_under_a_node_being_destroyed_is_destroyed_with_it()
    {
        var doomed = _host.CreateNode("doomed");
        var late = _host.CreateNode("late");
        var recorder = late.Record(_journal);
        _host.Step();
        KilnObject.Destroy(doomed);
        late.SetParent(doomed);
        // Cleared after the move, so both the disable and the destroy checked below must come from
        // the next frame.
        _journal.Clear();
        _host.Step();

        Assert.False(late.IsAlive());
        Assert.False(recorder.IsAlive());
        Assert.False(recorder.IsActiveAndEnabled);
        Assert.Equal("late:Destroy", _journal[^1]);
        Assert.Contains("late:Disable", _journal);
        Assert.Empty(_host.Scene.Roots);
        _journal.Clear();
        _host.Step(2);
        // Two more frames add nothing, so the destroyed recorder has really left the update loop.
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_node_moved_out_of_a_destroyed_subtree_is_still_destroyed()
    {
        var doomed = _host.CreateNode("doomed");
        var keeper = _host.CreateNode("keeper");
        var child = new Node("child");
        child.SetParent(doomed);
        child.Record(_journal);
        _host.Step();
        _journal.Clear();
        // The request marks the whole subtree at this moment, so the parent a child has at the end
        // of the frame no longer matters.
        KilnObject.Destroy(doomed);
        child.SetParent(keeper); // too late: the child was destroyed with its parent
        _host.Step();

        Assert.False(child.IsAlive());
        Assert.Equal(["child:Disable", "child:Destroy"], _journal);
        Assert.Equal(0, keeper.ChildCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroy_step_that_moves_nodes_away_does_not_break_the_frame(bool viewsMoveThemselves)
    {
        var pool = _host.CreateNode("pool");
        var list = _host.CreateNode("list");
        var owner = list.Record(_journal);
        var views = new List<Node>();
        for (var i = 0; i < 3; i++)
        {
            var view = new Node($"view{i}");
            view.SetParent(list);
            var recorder = view.Record(_journal);
            // In this variant each view leaves its parent during its own destroy step, while the
            // engine is still working through the destroyed subtree. In the other variant the
            // parent moves them all during its own.
            if (viewsMoveThemselves) recorder.OnDestroyAction = r => r.Node.SetParent(pool);
            views.Add(view);
        }
        // A list handing its views back to a pool when it goes away.
        if (!viewsMoveThemselves) owner.OnDestroyAction = _ => { foreach (var view in views) view.SetParent(pool); };
        _host.Step();
        KilnObject.Destroy(list);
        _journal.Clear();
        _host.Step();

        Assert.DoesNotContain(list, _host.Scene.Roots);
        Assert.All(views, v => Assert.False(v.IsAlive()));
        Assert.Equal(0, pool.ChildCount);
        // Exactly one entry per view: moving it must neither skip its destroy step nor run it
        // twice.
        foreach (var view in views) Assert.Single(_journal, $"{view.Name}:Destroy");
        Assert.Equal(["pool"], _host.Scene.Roots.Select(r => r.Name));
    }
}
