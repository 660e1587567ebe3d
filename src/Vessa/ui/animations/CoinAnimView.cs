using Kiln.Injection;
using qmx.core.ui;
using qmx.strategy.animation;
using Vessa.App;

namespace Vessa.UI;

/// <summary>
/// Coin splashes: rendering launches one flight per spawn of the record; each arrival report
/// toggles the phone's coin trickle and tells the window "FIRST_ARRIVAL" or "LAST_ARRIVAL" with the
/// current record. A flight lost to a disable never reports its last arrival, so the view closes an
/// open trickle itself when it is disabled.
/// </summary>
public class CoinAnimView : UIView<CoinAnimView.ViewData>
{
    public const string EventFirstParticleArrived = "FIRST_ARRIVAL";
    public const string EventLastParticleArrived = "LAST_ARRIVAL";

    private UIAnimationView? _coinAnim;

    [Inject(Optional = true)]
    private IVibrationController? _vibrationController;

    // Mirrors the controller's toggle: on after an odd number of trickle calls.
    private bool _trickleOn;

    /// <summary>The splashes to launch; built with the array, so a built record never equals the default one.</summary>
    public readonly struct ViewData : IEquatable<ViewData>
    {
        public readonly AnimationSpawn[]? Animations;
        public readonly bool IsSet;

        public ViewData(AnimationSpawn[] animations)
        {
            Animations = animations;
            IsSet = true;
        }

        public bool Equals(ViewData other)
        {
            var mine = Animations;
            var theirs = other.Animations;
            var mineEmpty = mine == null || mine.Length == 0;
            var theirsEmpty = theirs == null || theirs.Length == 0;
            if (mineEmpty || theirsEmpty) return mineEmpty == theirsEmpty && IsSet == other.IsSet;
            if (mine!.Length != theirs!.Length) return false;
            for (var i = 0; i < mine.Length; i++)
            {
                if (!mine[i].Equals(theirs[i])) return false;
            }
            return IsSet == other.IsSet;
        }

        public override bool Equals(object? obj) => obj is ViewData other && Equals(other);

        // Equal records have equal spawns, so equal lengths; hashing the array object would break that.
        public override int GetHashCode() => ((Animations?.Length ?? 0) * 397) ^ IsSet.GetHashCode();

        public static bool operator ==(ViewData left, ViewData right) => left.Equals(right);

        public static bool operator !=(ViewData left, ViewData right) => !left.Equals(right);
    }

    public UIAnimationView? CoinAnim { get => _coinAnim; set => _coinAnim = value; }

    public IVibrationController? VibrationController { get => _vibrationController; set => _vibrationController = value; }

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_coinAnim != null) _coinAnim.ParticleArrived += OnParticleArrived;
    }

    public override void Render()
    {
        var spawns = State.Animations;
        if (spawns == null || _coinAnim == null) return;
        foreach (var spawn in spawns) _coinAnim.SpawnFrom(spawn.UnitIndex, spawn.Position, spawn.SortingOrder);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The lost flight's last arrival never comes: wind the trickle down here, once.
        if (_trickleOn) ToggleTrickle();
    }

    private void OnParticleArrived(int type)
    {
        ToggleTrickle();
        FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null,
            type == DirectedCurrencyParticleHost.FIRST_PARTICLE ? EventFirstParticleArrived : EventLastParticleArrived));
    }

    private void ToggleTrickle()
    {
        _trickleOn = !_trickleOn;
        _vibrationController?.Vibrate(App.VibrationController.TYPE.COIN_TRICKLE);
    }
}
