/*
 * Follows one purchase click from a simulated pointer press to a controller's list and checks what
 * each stage leaves behind. The window binds the elements below it when it is created, so the
 * view's button already knows its dispatcher when the press comes. The click then raises an event
 * that carries the view's current record, and the controller's typed subscription unpacks it. The
 * fixture's audio double and a raw listener on the dispatcher record the sound and the event on
 * the way.
 */
using Kiln.Animation;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Tests.Ui.Views;

/// <summary>The whole road of a click: pointer, button, sound, press animation, binding, window dispatcher, controller.</summary>
public class ClickToControllerTests
{
    /// <summary>A window that sets up the elements below it when it is created, as the game's windows do.</summary>
    private sealed class ShopWindow : Behaviour, IUIWindow
    {
        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();

        protected override void OnCreate()
        {
            // Inactive nodes are included because an element under a hidden node must be bound
            // too, ready for when it is shown.
            foreach (var element in Node.GetComponentsInChildren<IWindowElement>(includeInactive: true)) element.SetUp(this);
        }
    }

    private record struct Offer(string Name, int Price);

    private sealed class OfferView : UIView<Offer>
    {
        public ButtonDelegate? Buy;
        public Label? Title;

        public override void Render() => Title.TrySetPlayerText(State.Name);

        /// <summary>
        /// Only the action name is given here. The record is taken from the view, which is why the
        /// event asserted below carries the whole Offer as its data.
        /// </summary>
        protected override void DoSetUp(IUIWindow? window) => Buy.TrySubscribe(this, "BUY");
    }

    /// <summary>What a controller does once its window is bound: subscribe by action name.</summary>
    private sealed class ShopController
    {
        public List<Offer> Bought { get; } = [];

        /// <summary>
        /// Runs for events whose subtype is "BUY" and whose data is an Offer, and passes on that
        /// data rather than the event.
        /// </summary>
        public void Bind(IUIWindow window) => window.EventDispatcher.Subscribe<Offer>("BUY", Bought.Add);
    }

    [Fact]
    public void A_real_click_sounds_animates_and_reaches_the_controller_with_the_views_record()
    {
        var scene = new ViewScene();
        var root = new Node("Shop");
        root.SetActive(false); // window templates are stored hidden
        root.AddComponent(new Canvas());
        var window = root.With(new ShopWindow());
        var viewNode = ViewScene.Child(root, "Offer", 0, 0, 540, 400);
        var button = ViewScene.Button(viewNode);
        var view = viewNode.With(new OfferView { Buy = button, Title = ViewScene.Child(viewNode, "Title").With(new Label()) });
        var controller = new ShopController();
        controller.Bind(window);
        scene.Host.Scene.Add(root);
        var heard = new List<UIEventArgs>();
        window.EventDispatcher.AddListener(heard.Add);

        root.SetActive(true);
        view.SetState(new Offer("<b>Sword</b>", 250));
        scene.Host.Step();

        var animator = button.PressAnimator!;
        var states = new List<string>();
        // Adds a state only when it differs from the last one, so many samples shrink to the list
        // of transitions. A state outside the three known names is listed as "?" and fails the
        // comparison.
        void Record()
        {
            var info = animator.GetCurrentAnimatorStateInfo(0);
            var name = new[] { "Idle", ButtonDelegateAnimatorController.DownState, "FullUp" }.FirstOrDefault(info.IsName) ?? "?";
            if (states.Count == 0 || states[^1] != name) states.Add(name);
        }
        Record();
        scene.Press(button.Node);
        Record();
        Assert.Empty(controller.Bought); // an OnClick button fires at the click, not the press
        scene.Release();
        // Sampling comes before each step so that the state straight after the release is not
        // missed. The twenty frames leave time for the return to Idle.
        for (var i = 0; i < 20; i++)
        {
            Record();
            scene.Host.Step();
        }

        Assert.Equal(["DefaultClick"], scene.Audio.Played);
        Assert.Equal(["Idle", "Down", "FullUp", "Idle"], states);
        Assert.Equal([new Offer("<b>Sword</b>", 250)], controller.Bought);
        Assert.Equal([new UIEventArgs(new Offer("<b>Sword</b>", 250), null, "BUY")], heard);
        Assert.Equal("<b>Sword</b>", view.Title!.Document.VisibleText());
    }
}
