/*
 * Follows one window through its whole life: registered template, loader, instantiation, opening,
 * animated close and final report. The steps must run in this order, as each assertion builds on
 * the journal left by the one before.
 */
using Kiln.Animation;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.ui.windows;

[Collection(StaticNetState.Name)]
public sealed class WindowLifeTests : IDisposable
{
    private readonly WindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_window_lives_from_its_registered_template_to_its_close_report()
    {
        var elements = new List<string>();
        _rig.Templates.Register(WindowTemplates.PathOf(UiPrefabType.Map), () => new DelegateTemplate(() =>
        {
            // The animator makes closing take the animated path, where a trigger is set first and
            // the node is deactivated later.
            var root = ProbeTemplate.Build(animator: true);
            var body = new Node("Body");
            body.SetParent(root);
            var element = body.AddComponent<ElementProbe>();
            element.Journal = elements;
            element.Label = "body";
            return root;
        }));
        var loader = new UIWindowLoader(new KilnResourceLoader(_rig.Resources));
        Assert.True(loader.GetOrLoadSync(UiPrefabType.Map, out var template));

        var window = _rig.Host.Scene.Instantiate(template.Prefab, _rig.Parent).GetComponent<ProbeWindow>()!;
        // Instantiation only binds the controller; the window stays hidden and its elements wait
        // for the first opening.
        Assert.Equal(["bound"], _rig.Journal);
        Assert.False(window.IsActive());
        Assert.Empty(elements);

        _rig.Controller.Open(null);
        Assert.Equal(["setup:body"], elements);
        _rig.Host.Step();
        Assert.Equal(["bound", "open", "update", "update"], _rig.Journal);

        _rig.Journal.Clear();
        _rig.Controller.Close();
        Assert.True(window.SubAnimator!.IsTriggerSet(Animator.StringToHash(WiredWindow<ProbeController, ProbeWindow.ViewData>.CloseTrigger)));
        // Time has to pass for the closing animation to end before the node goes inactive.
        _rig.Host.StepSeconds(0.15);
        Assert.False(window.Node.ActiveSelf);
        _rig.Host.Step(2);
        // Updates go on while the window animates and their number is not the point, so they are
        // filtered out. What counts is that the close hook comes before the report.
        Assert.Equal(["close", "report:Map"], _rig.Journal.Where(e => e != "update"));
        Assert.Equal(["window-opened:Map", "window-closed:Map"], _rig.Telemetry);
    }
}
