/*
 * Plays one tutorial step against the real home page, with the overlay built from its template and
 * a controller created here rather than by the main view. The constructor's order matters: the
 * tutorial status is set and the page moved into place before Start, then the current step is
 * chosen, and only then is the overlay built and given its state. The tests compare screen
 * rectangles of overlay and button, or click through the host and wait for the rig to record an
 * attack.
 */
using System.Numerics;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.game.home.screen;

/// <summary>
/// A first session's attack step over the real home page: the shipped table's step, the tutorial's
/// overlay from its template drawn over the cards, and taps through the input system.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class HomeTutorialTapTests : IDisposable
{
    private readonly HomeRig _rig = new(totalAttacks: 0, tutorial: true);
    private readonly Node _overlay;
    private readonly TutorialController _controller;

    public HomeTutorialTapTests()
    {
        // The welcome is behind the player: the step asks for a tap on the training card's ATTACK.
        _rig.Profile.Tutorial = new TutorialStatusCache { TaskId = 2, StepId = 1 };
        _rig.C.Resolve<SectionsState>().PositionIndex = PagerSections.HomeIndex;
        // The page between the header and the footer, where the pager shows it.
        var pager = new Node("Pager") { Placement.Fill(0f, NavigationTemplates.HeaderHeight, 0f, NavigationTemplates.FooterHeight) };
        _rig.Root.Canvas.Node.Add(pager);
        // Moves the page from the canvas root into the pager's area, so that the button's screen
        // position accounts for the header and footer.
        _rig.Page.SetParent(pager);
        _rig.Start();
        Tutorial.SetCurrentTaskStep();
        _overlay = _rig.Host.Scene.Instantiate(new DelegateTemplate(NavigationTemplates.BuildTutorial), _rig.Root.Canvas.Node);
        _controller = new TutorialController(Tutorial, _rig.C.Resolve<SectionsState>(), _rig.C.Resolve<PopupOrchestrator>());
        ShowOverlay();
    }

    public void Dispose() => _rig.Dispose();

    private Tutorial Tutorial => _rig.C.Resolve<Tutorial>();

    /// <summary>
    /// Carries the tutorial's current step to the screen: the controller rebuilds its state, the
    /// window takes it, and a step lets the overlay update before anything is measured or clicked.
    /// </summary>
    private void ShowOverlay()
    {
        _controller.BuildState();
        _overlay.GetComponent<TutorialWindow>()!.SetState(_controller.State);
        _rig.Host.Step();
    }

    /// <summary>
    /// Looks for the one card whose training face is visible; Single throws if there is none or
    /// more than one.
    /// </summary>
    private Node AttackButton => _rig.Page.GetComponentsInChildren<HomeFriendEntry>()
        .Select(e => e._trainingBuddy).Single(face => face != null && face.ActiveInHierarchy)!.FindChild("Button")!;

    /// <summary>
    /// Projects two opposite corners to the screen and orders them, so the size is not negative
    /// whichever way an axis runs: Y values of 300 and 180 give a top value of 180 and a height of
    /// 120.
    /// </summary>
    private static Rect ScreenRect(Node node)
    {
        var t = node.Transform;
        var camera = Canvas.FindCanvas(node)?.RootCanvas.WorldCamera;
        var a = UiGeometry.WorldToScreenPoint(camera, t.TransformPoint(new Vector3(t.Rect.Min, 0)));
        var b = UiGeometry.WorldToScreenPoint(camera, t.TransformPoint(new Vector3(t.Rect.Max, 0)));
        return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y));
    }

    [Fact]
    public void The_step_shows_its_popup_beside_the_button_and_its_hand_on_it()
    {
        Assert.Equal("AttackFriend", Tutorial.GetCurrentStep()!.ButtonId);
        var popup = _overlay.FindChild("Popup")!;
        Assert.True(popup.ActiveInHierarchy);
        var button = ScreenRect(AttackButton);
        Assert.False(ScreenRect(popup).Overlaps(button), $"the popup {ScreenRect(popup)} hides the button {button}");
        Assert.True(button.Contains(HeadlessHost.ScreenCenterOf(_overlay.FindChild("Pointer")!)), $"the hand points beside the button {button}");
    }

    [Theory]
    [InlineData("the button")]
    [InlineData("the hand")]
    public void A_tap_on_the_button_or_on_its_hand_starts_the_training_attack_and_ends_the_step(string where)
    {
        var target = where == "the hand" ? _overlay.FindChild("Pointer")! : AttackButton;
        // The hand lies over the button, so a click on it must still reach the button underneath.
        _rig.Host.Click(target);

        Assert.True(_rig.StepUntil(() => _rig.Ready.Count > 0), $"a tap on {where} started no attack");
        Assert.True(Assert.Single(_rig.Ready).TrainingBuddy);
        // The step counts as done: from task 2, step 1 the tutorial moves to the next task and
        // starts at step 0.
        Assert.Equal((3, 0), (_rig.Profile.Tutorial.TaskId, _rig.Profile.Tutorial.StepId));
    }
}
