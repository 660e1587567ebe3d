/*
 * Takes the controller's whole ViewData and passes each record to the view that shows it. Views
 * left null are skipped, so a template may leave some out. It also gives the generic views the
 * means to ask which screen is showing, which they need to toggle their bound objects.
 */
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>The full-screen animation overlay: hands each sub-state to its view.</summary>
public class AllScreenAnimationsWindow : WiredWindow<AllScreenAnimationsController, AllScreenAnimationsWindow.ViewData>
{
    /// <summary>
    /// Start from Reset, not default: default leaves LoadingData null, and the controller's
    /// ShowAssetLoading dereferences it. Copying the struct copies the records but shares the
    /// LoadingData object.
    /// </summary>
    public record struct ViewData
    {
        public SpinCoinsAnimationView.ViewData SpinCoinData;
        public GenericSpinAnimationView.ViewData SpinEnergyData;
        public GenericSpinAnimationView.ViewData SpinTokenData;
        public GenericSpinAnimationView.ViewData SpinShieldData;
        public SpinAttackAnimationView.ViewData SpinAttackData;
        public GenericSpinAnimationView.ViewData SpinRaidData;
        public SpinAttackAnimationView.ViewData SpinDoubleAttackData;
        public GenericSpinAnimationView.ViewData SpinDoubleRaidData;
        public GenericSpinAnimationView.ViewData PuzzleData;
        public GenericSpinAnimationView.ViewData RubyData;
        public GenericSpinAnimationView.ViewData WantedTokenData;
        public LoadingEnemyVillageView.ViewData LoadingData;
        /// <summary>
        /// Goes to the _tumbo view.
        /// </summary>
        public TumboActivationView.ViewData MaxActivationData;
        public GenericSpinAnimationView.ViewData GemTokenData;

        /// <summary>Every animation idle and the loading notice hidden.</summary>
        public static ViewData Reset() => new() { LoadingData = new LoadingEnemyVillageView.ViewData { Disabled = true } };
    }

    public SpinCoinsAnimationView? _coins;
    public GenericSpinAnimationView? _energy, _tokens, _shields, _raid, _doubleRaid, _puzzle, _ruby, _wantedTokens, _gem;
    public SpinAttackAnimationView? _attack, _doubleAttack;
    public LoadingEnemyVillageView? _loading;
    public TumboActivationView? _tumbo;

    /// <summary>The kind on screen, for the views tied to one.</summary>
    public Func<UiPrefabType>? CurrentScreen { get; set; }

    /// <summary>
    /// Every push delivers all records, changed or not, so a view has to cope with the same state
    /// twice; the coin view does so by comparing it with the last one rendered.
    /// </summary>
    public override void SetState(ViewData state)
    {
        _coins?.SetState(state.SpinCoinData);
        Generic(_energy, state.SpinEnergyData);
        Generic(_tokens, state.SpinTokenData);
        Generic(_shields, state.SpinShieldData);
        _attack?.SetState(state.SpinAttackData);
        Generic(_raid, state.SpinRaidData);
        _doubleAttack?.SetState(state.SpinDoubleAttackData);
        Generic(_doubleRaid, state.SpinDoubleRaidData);
        Generic(_puzzle, state.PuzzleData);
        Generic(_ruby, state.RubyData);
        Generic(_wantedTokens, state.WantedTokenData);
        _loading?.SetState(state.LoadingData);
        _tumbo?.SetState(state.MaxActivationData);
        Generic(_gem, state.GemTokenData);
    }

    private void Generic(GenericSpinAnimationView? view, GenericSpinAnimationView.ViewData state)
    {
        if (view == null) return;
        // Set before SetState because CheckSection does nothing without the delegate. The views
        // are built before the controller supplies it, so it is handed on here, and one that a
        // view already has is kept.
        view.CurrentScreen ??= CurrentScreen;
        view.SetState(state);
    }

    /// <summary>The energy animation checks again whether its kind is on screen.</summary>
    public void CheckSections() => _energy?.CheckSection();
}
