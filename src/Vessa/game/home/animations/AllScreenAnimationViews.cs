using System.Globalization;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>A result animation with an amount text; it can be tied to a window kind, whose objects show only while that kind is on screen and it plays.</summary>
public class GenericSpinAnimationView : AllScreenAnimationView<GenericSpinAnimationView.ViewData>
{
    public record struct ViewData(int AnimationIndex, AnimatorState AnimationState, string Amount) : IAllScreenAnimationViewData;

    public Label? _amount;
    public UiPrefabType BoundKind = UiPrefabType.None;
    public Node[] BoundObjects = [];

    /// <summary>The kind on screen, given by the window.</summary>
    public Func<UiPrefabType>? CurrentScreen;

    public override void Render()
    {
        base.Render();
        _amount.TrySetText(State.Amount);
        CheckSection();
    }

    /// <summary>Hides the bound objects while another kind is on screen; shows them while it is this one's and it plays.</summary>
    public void CheckSection()
    {
        if (BoundKind == UiPrefabType.None || CurrentScreen == null) return;
        var current = CurrentScreen() == BoundKind;
        if (!current) foreach (var node in BoundObjects) node.SetActive(false);
        else if (State.AnimationState == AnimatorState.Play) foreach (var node in BoundObjects) node.SetActive(true);
    }
}

/// <summary>The attack and raid result animations.</summary>
public class SpinAttackAnimationView : AllScreenAnimationView<SpinAttackAnimationView.ViewData>
{
    public const string EventAnimationAttackSplashDone = "ANIMATION_ATTACK_SPLASH_DONE";

    public record struct ViewData(int AnimationIndex, AnimatorState AnimationState) : IAllScreenAnimationViewData;

    /// <summary>The clip's loop event: the result has been shown.</summary>
    public void OnAttackLoop() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, DispacherEvents.EventAnimationDone));

    /// <summary>The clip's end event: the splash has gone.</summary>
    public void OnAttackEnd()
    {
        if (Animator != null) Animator.Enabled = false;
        if (SceneNodesToDisableAtEnd != null) foreach (var node in SceneNodesToDisableAtEnd) node.SetActive(false);
        FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, EventAnimationAttackSplashDone));
    }
}

/// <summary>The coin shower: plays its particles at the record's rate and reports done after the allow-spin delay.</summary>
public class SpinCoinsAnimationView : UIView<SpinCoinsAnimationView.ViewData>
{
    public record struct ViewData(int Emission, AnimatorState State);

    public ParticleListener? _particles;
    public float _allowSpinSeconds = 1f;

    private AnimatorState _rendered;
    private float _allowIn = -1f;

    public override void Render()
    {
        if (State.State == _rendered) return;
        _rendered = State.State;
        if (_rendered != AnimatorState.Play) return;
        if (_particles.IsAlive()) _particles!.PlayParticle();
        _allowIn = _allowSpinSeconds;
    }

    public override void Update()
    {
        base.Update();
        if (_allowIn < 0f) return;
        _allowIn -= Engine?.Time.DeltaTime ?? 0f;
        if (_allowIn >= 0f) return;
        FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, DispacherEvents.EventAnimationDone));
    }
}

/// <summary>The bonus activation: the time it adds, shown while it plays.</summary>
public class TumboActivationView : AllScreenAnimationView<TumboActivationView.ViewData>
{
    public record struct ViewData(string FormattedTime, int AnimationIndex, int Index, AnimatorState AnimationState) : IAllScreenAnimationViewData;

    public Label? _time;

    public override void Render()
    {
        if (State.AnimationState != AnimatorState.Play) return;
        _time.TrySetText(State.FormattedTime);
        base.Render();
    }
}

/// <summary>The notice that an opponent's village is still loading.</summary>
public class LoadingEnemyVillageView : ObjectUIView<LoadingEnemyVillageView.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public bool Disabled { get; set; } = true;

        public Action? Dirtied { get; set; }
    }

    public override void Render() { }
}

internal static class AmountText
{
    public static string Plus(long amount) => "+" + amount.ToString(CultureInfo.InvariantCulture);
}
