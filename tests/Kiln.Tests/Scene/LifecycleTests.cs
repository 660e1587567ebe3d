/*
 * Fixes the order and timing of component callbacks over a node's life, from entering a scene to
 * destruction, and the application events that reach behaviours. A table of scenarios drives one
 * test over a parent and child pair, and the other tests cover the start step, liveness,
 * exceptions, focus and quitting. Recorders write each callback to the journal. Calls such as Add,
 * SetActive and SetParent run callbacks before they return, while destruction and focus changes
 * wait for a frame, so those tests call Step before reading the journal.
 */
using Kiln.Testing;
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Tests.Scene;

public class LifecycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// The pair is returned outside any scene, with its recorders attached, so the journal is still
    /// empty and each scenario decides how the pair enters.
    /// </summary>
    private (Node Root, Node Child) BuildPair()
    {
        var root = new Node("root");
        var child = new Node("child");
        child.SetParent(root, false);
        root.Record(_journal);
        child.Record(_journal);
        return (root, child);
    }

    /// <summary>
    /// Each key must match a case in the test below, as an unknown key would leave the journal
    /// empty. Creation and enabling alternate per node, whereas on destruction the disable steps of
    /// the whole tree come before the first destroy step. A tree that is already inactive skips the
    /// disable, and one that was never active gets no callbacks, because it was never created.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        // An active tree entering the scene: creation then enable per component, parent first, before Add returns.
        { "add-active", ["root:Create", "root:Enable", "child:Create", "child:Enable"] },
        // A tree stored inactive runs nothing on entering; its first activation runs creation and enable.
        { "add-inactive-then-activate", ["root:Create", "root:Enable", "child:Create", "child:Enable"] },
        { "deactivate", ["root:Disable", "child:Disable"] },
        { "reactivate", ["root:Enable", "child:Enable"] },
        { "disable-behaviour", ["child:Disable"] },
        { "destroy", ["root:Disable", "child:Disable", "root:Destroy", "child:Destroy"] },
        { "destroy-inactive", ["root:Destroy", "child:Destroy"] },
        { "destroy-never-active", [] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_order(string scenario, string[] expected)
    {
        var (root, child) = BuildPair();
        switch (scenario)
        {
            case "add-active":
                _host.Scene.Add(root);
                break;
            case "add-inactive-then-activate":
                // Switched off before it is added, since an active tree would run its creation
                // step on entering.
                root.SetActive(false);
                _host.Scene.Add(root);
                Assert.Empty(_journal);
                root.SetActive(true);
                break;
            case "deactivate":
                _host.Scene.Add(root);
                _journal.Clear();
                root.SetActive(false);
                break;
            case "reactivate":
                _host.Scene.Add(root);
                root.SetActive(false);
                _journal.Clear();
                root.SetActive(true);
                break;
            case "disable-behaviour":
                _host.Scene.Add(root);
                _journal.Clear();
                child.GetComponent<Recorder>()!.Enabled = false;
                break;
            case "destroy":
                _host.Scene.Add(root);
                _journal.Clear();
                KilnObject.Destroy(root);
                Assert.Empty(_journal); // deferred to the end of the frame
                _host.Step();
                // Lines from the frame loop are dropped, so the scenario compares only the disable
                // and destroy steps. The "Update" ending also matches LateUpdate.
                _journal.RemoveAll(e => e.EndsWith("Start") || e.EndsWith("Update"));
                break;
            case "destroy-inactive":
                _host.Scene.Add(root);
                root.SetActive(false);
                _journal.Clear();
                KilnObject.Destroy(root);
                _host.Step();
                break;
            case "destroy-never-active":
                root.SetActive(false);
                _host.Scene.Add(root);
                KilnObject.Destroy(root);
                _host.Step();
                break;
        }
        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_waits_while_disabled()
    {
        var node = _host.CreateNode("a");
        var recorder = node.Record(_journal);
        recorder.Enabled = false;
        // Removes the create, enable and disable lines written while the recorder joined the live
        // node and was switched off.
        _journal.Clear();
        _host.Step(2);
        Assert.Empty(_journal);

        recorder.Enabled = true;
        _host.Step(2);
        // Two frames give Start once and the update pair twice.
        Assert.Equal(["a:Enable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate"], _journal);
    }

    [Fact]
    public void Destroyed_objects_report_not_alive_at_once_and_get_no_more_updates()
    {
        var root = _host.CreateNode("root");
        var child = new Node("child");
        child.SetParent(root);
        var quiet = child.AddComponent<Quiet>();
        _host.Step();
        Assert.Equal(1, quiet.Updates);

        KilnObject.Destroy(root);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(quiet.IsAlive());
        // The child can no longer be found although its removal waits for the end of the frame, so
        // lookups already treat it as gone.
        Assert.Null(root.FindChild("child"));
        _host.Step(3);
        Assert.Equal(1, quiet.Updates);
        Assert.Empty(_host.Scene.Roots);
        Node? nothing = null;
        // The check can be called on a null reference and answers false, so callers need no null
        // test of their own.
        Assert.False(nothing.IsAlive());
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_loop_goes_on()
    {
        // Limited to this thread, so that messages logged by tests running in parallel do not
        // enter the counts.
        using var log = new LogCapture("boom", onlyThisThread: true);
        var bad = _host.CreateNode("bad").Record(_journal);
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = _host.CreateNode("good").AddComponent<Quiet>();
        _host.Step(3);
        Assert.Equal(3, good.Updates);
        var logged = log.Messages.Where(m => m.Type == LogType.Exception).Select(m => m.Message).ToList();
        // One exception per frame over three frames: the throwing behaviour is not switched off
        // after its first failure.
        Assert.Equal(3, logged.Count(m => m.Contains("boom")));
        Assert.Contains(logged, m => m.Contains(nameof(Recorder)));
    }

    [Fact]
    public void Deactivating_from_a_creation_step_skips_the_enable_step()
    {
        var node = new Node("self-off");
        var recorder = node.Record(_journal);
        recorder.OnCreateAction = r => r.Node.SetActive(false);
        _host.Scene.Add(node);
        // The callback ran before Add returned, so no Step is needed. Unlike a disabled recorder,
        // here the whole node is off.
        Assert.Equal(["self-off:Create"], _journal);
        Assert.False(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var off = _host.CreateNode("off", active: false);
        var on = _host.CreateNode("on");
        var node = new Node("n");
        node.SetParent(on);
        node.Record(_journal);
        _journal.Clear();

        node.SetParent(off);
        node.SetParent(on);
        // Both lines are there without a Step, so SetParent itself runs the callbacks.
        Assert.Equal(["n:Disable", "n:Enable"], _journal);
    }

    [Fact]
    public void Focus_events_reach_behaviours_on_the_next_frame_only_when_changed()
    {
        _host.CreateNode("a").Record(_journal);
        _journal.Clear();
        _host.Engine.Application.PostFocus(false);
        _host.Engine.Application.PostFocus(false);
        _host.Engine.Application.PostFocus(true);
        Assert.Empty(_journal);
        _host.Step();
        // Of the three posts the second repeats the first and is dropped, leaving False and then
        // True. Both arrive in one frame, not merged into the final state. The filter removes the
        // start and update lines of that frame.
        Assert.Equal(["a:Focus(False)", "a:Focus(True)"], _journal.Where(e => e.Contains("Focus")));
    }

    [Fact]
    public void A_quit_request_can_be_held_back_and_then_confirmed()
    {
        var app = _host.Engine.Application;
        var quitting = 0;
        app.Quitting += () => quitting++;
        Func<bool> confirm = () => false;
        app.WantsToQuit += confirm;
        app.PostQuitRequest();
        _host.Step();
        Assert.False(app.IsQuitting);

        // The handler that answers false is still attached, so a direct Quit goes ahead without
        // its consent. The second call must not raise Quitting again.
        app.Quit();
        app.Quit();
        Assert.True(app.IsQuitting);
        Assert.Equal(1, quitting);
    }
}
