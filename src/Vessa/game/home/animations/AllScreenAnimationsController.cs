/*
 * Holds one ViewData for the whole overlay and sends it to the window after each change.
 * SetAnimation and the Play methods write a record into _state, Push hands the lot over, and a
 * view's done event returns through OnAnimationDone, which puts records back to None so that the
 * next result can start. DoingCustomAnimation, shared through CustomAnimationHelper, decides
 * whether that event also ends a claim animation.
 */
using Kiln.Injection;
using Kiln.Signals;
using qmx.core.ui;
using Quintrel.Common.SpinGeneration;
using Vessa.App;
using Vessa.Attack;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The full-screen animation overlay: one animation per spin result, the claim animations and the
/// notice that an opponent's village is loading. A result animation is reset when any of them reports
/// it is done; the loading notice is apart from them and hides again when the attack is ready.
/// </summary>
public class AllScreenAnimationsController : WiredController<AllScreenAnimationsWindow.ViewData>, IAssetLoadingIndicator
{
    public const string EventAnimationDone = DispacherEvents.EventAnimationDone;
    public const string EventAnimationAttackSplashDone = SpinAttackAnimationView.EventAnimationAttackSplashDone;

    [Inject] private SignalBus _signals = null!;
    [Inject] private CustomAnimationHelper _custom = null!;
    [Inject] private CurrentScreenType _screen = null!;
#pragma warning disable CS0649 // set by the container when bound
    [Inject(Optional = true)] private IAudioController? _audio;
#pragma warning restore CS0649

    private AllScreenAnimationsWindow.ViewData _state = AllScreenAnimationsWindow.ViewData.Reset();
    /// <summary>
    /// The last pair given to SetAnimation. An equal pair rewrites no record, so a caller can
    /// repeat a call without sounding the result again.
    /// </summary>
    private SpinResultType _lastType;
    private bool _lastState;
    /// <summary>
    /// Follows the state of the latest Raid or DoubleRaid call; a done event lowers it together
    /// with the attack flag, whichever animation sent the event.
    /// </summary>
    private bool _raidAnimationInProgress;
    private bool _attackAnimationInProgress;
    private bool _subscribed;

    public override UiPrefabType PrefabType => UiPrefabType.AllScreenAnimations;

    /// <summary>
    /// Returns a copy of the struct, but LoadingData is a class, so the copy shares that object
    /// with _state.
    /// </summary>
    public AllScreenAnimationsWindow.ViewData State => _state;

    public bool AttackAnimationInProgress => _attackAnimationInProgress;

    public bool RaidAnimationInProgress => _raidAnimationInProgress;

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(EventAnimationDone, OnAnimationDone);
        // The delegate reads _screen.Type at each call, so a view can keep it and still see the
        // present screen.
        if (Window is AllScreenAnimationsWindow window) window.CurrentScreen = () => _screen.Type;
        _state = AllScreenAnimationsWindow.ViewData.Reset();
        // Binding again without an unbind in between must not add the screen handler a second
        // time.
        if (_subscribed) return;
        _subscribed = true;
        _signals.Subscribe<ScreenChangedSignal>(OnScreenChanged);
        // The notice is shown while an opponent's village loads; the attack being ready ends that.
        if (_signals.IsDeclared<AttackReadySignal>()) _signals.Subscribe<AttackReadySignal>(_ => ShowAssetLoading(false));
    }

    public override void UnbindWindow()
    {
        if (_subscribed) _signals.Unsubscribe<ScreenChangedSignal>(OnScreenChanged);
        _subscribed = false;
        base.UnbindWindow();
    }

    public void ShowAssetLoading(bool show)
    {
        // The object is changed in place and Push passes the same reference as before, so Dirtied
        // is what announces the new content.
        _state.LoadingData.Disabled = !show;
        _state.LoadingData.Dirtied?.Invoke();
        Push();
    }

    public void PlayRubyAnimation(int amount)
    {
        _state.RubyData = new GenericSpinAnimationView.ViewData(0, AnimatorState.Play, AmountText.Plus(amount));
        Push();
        _audio?.PlaySound(AudioController.RubyClaim, 0f);
    }

    public void PlayGemAnimation(long amount)
    {
        _state.GemTokenData = new GenericSpinAnimationView.ViewData(0, AnimatorState.Play, AmountText.Plus(amount));
        Push();
        _audio?.PlaySound(AudioController.RubyClaim, 0f);
    }

    public void PlayTumboAnimation(TimeSpan duration)
    {
        // Makes the next done event take the claim branch of OnAnimationDone, which fires
        // CustomAnimationDoneSignal.
        _custom.DoingCustomAnimation = true;
        var tumbo = _state.MaxActivationData;
        // Index grows by one per activation so that equal bonuses still give unequal records:
        // after a reset, 90 minutes twice gives "+1h 30m" with Index 1, then "+1h 30m" with Index
        // 2.
        _state.MaxActivationData = new TumboActivationView.ViewData("+" + ShortTime(duration), tumbo.AnimationIndex, tumbo.Index + 1, AnimatorState.Play);
        Push();
    }

    /// <summary>"1h 05m", "5m 30s", "45s".</summary>
    public static string ShortTime(TimeSpan t) =>
        t.TotalHours >= 1 ? $"{(int)t.TotalHours}h {t.Minutes:00}m" : t.TotalMinutes >= 1 ? $"{t.Minutes}m {t.Seconds:00}s" : $"{Math.Max(0, t.Seconds)}s";

    /// <summary>
    /// Rewrites records only when the pair differs from the last one, but pushes in either case.
    /// Attack with true sets index 4 and Play and raises the attack flag; the same call again only
    /// pushes. The done event then stores None with true, so a later Attack counts as new. A type
    /// without a case changes just the remembered pair.
    /// </summary>
    public void SetAnimation(SpinResultType type, bool state)
    {
        if (type != _lastType || state != _lastState)
        {
            _lastType = type;
            _lastState = state;
            switch (type)
            {
                case SpinResultType.None:
                    // None clears the result records whatever state says. The attack records hold
                    // no amount and are replaced whole; the "with" copies below keep their index
                    // and text.
                    var none = new SpinAttackAnimationView.ViewData(0, AnimatorState.None);
                    _state.SpinAttackData = none;
                    _state.SpinDoubleAttackData = none;
                    // The coin view ignores a state equal to the one it last rendered, so this
                    // None is what lets a second shower start after the first.
                    _state.SpinCoinData = new SpinCoinsAnimationView.ViewData(_state.SpinCoinData.Emission, AnimatorState.None);
                    _state.SpinEnergyData = _state.SpinEnergyData with { AnimationState = AnimatorState.None };
                    _state.SpinShieldData = _state.SpinShieldData with { AnimationState = AnimatorState.None };
                    _state.SpinRaidData = _state.SpinRaidData with { AnimationState = AnimatorState.None };
                    _state.SpinDoubleRaidData = _state.SpinDoubleRaidData with { AnimationState = AnimatorState.None };
                    _state.SpinTokenData = _state.SpinTokenData with { AnimationState = AnimatorState.None };
                    _state.MaxActivationData = _state.MaxActivationData with { AnimationState = AnimatorState.None };
                    break;
                case SpinResultType.SmallCoins:
                case SpinResultType.LargeCoins:
                    // Both coin sizes share one record, and Emission is carried over because a new
                    // record would otherwise lose it.
                    _state.SpinCoinData = new SpinCoinsAnimationView.ViewData(_state.SpinCoinData.Emission, state ? AnimatorState.Play : AnimatorState.None);
                    break;
                case SpinResultType.Attack:
                case SpinResultType.DoubleAttack:
                    // With state false an attack goes to End, while coins and raids go to None.
                    var attack = new SpinAttackAnimationView.ViewData(type == SpinResultType.Attack ? 4 : 6, state ? AnimatorState.Play : AnimatorState.End);
                    if (type == SpinResultType.Attack) _state.SpinAttackData = attack;
                    else _state.SpinDoubleAttackData = attack;
                    _audio?.PlaySound(AudioController.SpinAttack, 0f);
                    _attackAnimationInProgress = state;
                    break;
                case SpinResultType.Raid:
                case SpinResultType.DoubleRaid:
                    var raid = new GenericSpinAnimationView.ViewData(type == SpinResultType.Raid ? 5 : 7, state ? AnimatorState.Play : AnimatorState.None, string.Empty);
                    if (type == SpinResultType.Raid) _state.SpinRaidData = raid;
                    else _state.SpinDoubleRaidData = raid;
                    _audio?.PlaySound(AudioController.SpinRaid, 0f);
                    _raidAnimationInProgress = state;
                    break;
            }
        }
        Push();
    }

    private void OnAnimationDone()
    {
        _attackAnimationInProgress = false;
        _raidAnimationInProgress = false;
        // Puzzle, ruby, gem and wanted-token records are reset in this branch alone, so they stay
        // as they are when a done event arrives with the flag down.
        if (_custom.DoingCustomAnimation)
        {
            _custom.DoingCustomAnimation = false;
            _state.PuzzleData = _state.PuzzleData with { AnimationState = AnimatorState.None };
            _state.RubyData = _state.RubyData with { AnimationState = AnimatorState.None };
            _state.GemTokenData = _state.GemTokenData with { AnimationState = AnimatorState.None };
            _state.WantedTokenData = _state.WantedTokenData with { AnimationState = AnimatorState.None };
            _state.MaxActivationData = _state.MaxActivationData with { AnimationState = AnimatorState.None };
            // Fired after the flag is lowered and the claim records are cleared, so handlers find
            // the claim over.
            _signals.Fire(new CustomAnimationDoneSignal());
        }
        // Pushes even if the last pair was already None with true, which is how the claim records
        // cleared above reach the window.
        SetAnimation(SpinResultType.None, true);
    }

    private void OnScreenChanged(ScreenChangedSignal signal)
    {
        // Only a change to None triggers the check, and the check itself compares against
        // _screen.Type, not the signal's type.
        if (signal.Type == UiPrefabType.None && Window is AllScreenAnimationsWindow window) window.CheckSections();
    }

    /// <summary>
    /// With no window bound a change stays in _state, and the next binding replaces that with a
    /// fresh state.
    /// </summary>
    private void Push() => Window?.SetState(_state);
}
