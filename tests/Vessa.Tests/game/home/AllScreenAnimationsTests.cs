/*
 * Drives the full-screen animation overlay inside the composed game and checks the state it
 * exposes and the sounds it asks for. Setup opens the overlay through the window service and steps
 * frames until it is up, so each test starts with it open. Tests then act on its controller, on
 * its window's event dispatcher or on the signal bus, and read the outcome from the controller's
 * state. Result animations and the loading notice are held apart in that state, so resetting one
 * has to leave the other alone.
 */
using qmx.core.ui;
using Quintrel.Common.SpinGeneration;
using Vessa.App;
using Vessa.Attack;
using Vessa.Navigation;
using Vessa.Tests.Game.Attack;
using Vessa.Tests.net.sync;
using Vessa.UI;

namespace Vessa.Tests.Game.Home;

/// <summary>The full-screen animation overlay in the composed game: result animations, their reset, and the loading notice beside them.</summary>
[Collection(SyncCollection.Name)]
public sealed class AllScreenAnimationsTests : IDisposable
{
    private readonly AttackSceneRig _rig = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this list starts empty every time.
    /// </summary>
    private readonly List<string> _sounds = [];

    public AllScreenAnimationsTests()
    {
        // Listening begins before the overlay opens, so a sound played by the opening itself would
        // break the exact lists compared later.
        _rig.C.Resolve<AudioController>().OnUISoundPlay += (sound, _, _) => _sounds.Add(sound.SoundType);
        _rig.C.Resolve<UiOrchestrator>().Open(UiPrefabType.AllScreenAnimations);
        Assert.True(_rig.StepUntil(() => Controller.IsOpen()), "the overlay never opened");
    }

    public void Dispose() => _rig.Dispose();

    private AllScreenAnimationsController Controller => _rig.C.Resolve<AllScreenAnimationsController>();

    [Fact]
    public void Starting_the_attack_animation_twice_plays_its_sound_once_and_ending_it_plays_it_again()
    {
        Controller.SetAnimation(SpinResultType.Attack, true);
        // The repeated start must be ignored while the animation is already playing, otherwise the
        // list below would hold two sounds.
        Controller.SetAnimation(SpinResultType.Attack, true);
        _rig.Host.Step();
        Assert.Equal([AudioController.SpinAttack], _sounds);
        Assert.Equal((4, AnimatorState.Play), (Controller.State.SpinAttackData.AnimationIndex, Controller.State.SpinAttackData.AnimationState));
        Assert.True(Controller.AttackAnimationInProgress);

        Controller.SetAnimation(SpinResultType.Attack, false);
        _rig.Host.Step();
        // The list is cumulative: the second entry is the sound that came with the end of the
        // animation.
        Assert.Equal([AudioController.SpinAttack, AudioController.SpinAttack], _sounds);
        Assert.Equal(AnimatorState.End, Controller.State.SpinAttackData.AnimationState);
        Assert.False(Controller.AttackAnimationInProgress);
    }

    [Fact]
    public void The_loading_notice_shows_and_hides_apart_from_the_results_which_a_done_animation_resets()
    {
        var notice = Controller.State.LoadingData;
        Assert.True(notice.Disabled);
        Controller.SetAnimation(SpinResultType.Raid, true);
        Controller.ShowAssetLoading(true);
        Assert.False(Controller.State.LoadingData.Disabled);
        Assert.Equal(AnimatorState.Play, Controller.State.SpinRaidData.AnimationState);

        Assert.True(Controller.TryGetTransform(out var window));
        // Sends the event through the window's own dispatcher, so the test covers the route from
        // window to controller instead of calling the reset directly.
        window.Node.GetComponent<AllScreenAnimationsWindow>()!.EventDispatcher.Dispatch(new UIEventArgs(null, null, AllScreenAnimationsController.EventAnimationDone));
        Assert.Equal(AnimatorState.None, Controller.State.SpinRaidData.AnimationState);
        Assert.False(Controller.RaidAnimationInProgress);
        // The notice was switched on before the animation finished and must outlive the reset of
        // the raid result.
        Assert.False(Controller.State.LoadingData.Disabled);

        Controller.ShowAssetLoading(false);
        Assert.True(Controller.State.LoadingData.Disabled);
        // Shown once more so that the attack-ready signal has something to hide; without this, the
        // last check would pass whatever the signal did.
        Controller.ShowAssetLoading(true);
        _rig.C.Resolve<Kiln.Signals.SignalBus>().Fire(new AttackReadySignal(new AttackController.AttackControllerData { TrainingBuddy = true }));
        Assert.True(Controller.State.LoadingData.Disabled);
    }

    [Fact]
    public void A_custom_animation_that_ends_is_reset_and_announced()
    {
        var done = 0;
        // Subscribed before the animation starts, so that its end can't be missed.
        _rig.C.Resolve<Kiln.Signals.SignalBus>().Subscribe<CustomAnimationDoneSignal>(_ => done++);
        Controller.PlayTumboAnimation(TimeSpan.FromMinutes(5.5));
        // 5.5 minutes is 5 minutes and 30 seconds, hence the formatted "+5m 30s".
        Assert.Equal(("+5m 30s", 1, AnimatorState.Play), (Controller.State.MaxActivationData.FormattedTime, Controller.State.MaxActivationData.Index, Controller.State.MaxActivationData.AnimationState));
        Assert.True(_rig.C.Resolve<CustomAnimationHelper>().DoingCustomAnimation);
        // The banner's clip plays out and reports the animation done.
        Assert.True(_rig.StepUntil(() => done > 0, 200));
        // By the time the signal has been seen, the banner's state must already be reset and the
        // helper free for another animation.
        Assert.Equal(AnimatorState.None, Controller.State.MaxActivationData.AnimationState);
        Assert.False(_rig.C.Resolve<CustomAnimationHelper>().DoingCustomAnimation);
    }
}
