using System.Collections;
using System.Numerics;
using Kiln.Animation;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Time;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Wallet;
using Vessa.UI;

namespace Vessa.Village;

// The village's views. The footer keeps the build badge disabled and no screen shows the others yet;
// each behaves as it will once the village is built.

/// <summary>The build button: a click sends "BUILD"; highlighted, it draws over its neighbours.</summary>
public sealed class BuildButtonView : UIView<BuildButtonView.ViewData>
{
    public const string BuildEvent = "BUILD";
    public const int DefaultSortingOrder = 1;

    /// <summary>The custom sort order takes no part in equality, so a change of it alone does not re-render.</summary>
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public ViewData(bool disabled, bool highlight, bool customSort, int customSortOrder)
        {
            Disabled = disabled;
            Highlight = highlight;
            CustomSort = customSort;
            CustomSortOrder = customSortOrder;
            IsSet = true;
        }

        public bool Disabled { get; set; }
        public bool Highlight { get; }
        public bool CustomSort { get; }
        public int CustomSortOrder { get; }
        public bool IsSet { get; }

        public readonly bool Equals(ViewData other) => IsSet == other.IsSet && Disabled == other.Disabled && Highlight == other.Highlight;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => unchecked((IsSet.GetHashCode() * 397 ^ Disabled.GetHashCode()) * 397 ^ Highlight.GetHashCode());
    }

    public ButtonDelegate? _button;
    public Canvas? _canvas;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(this, BuildEvent);

    public override void SetState(ViewData state)
    {
        // An equal record is ignored by the base; a highlight that the canvas does not show yet still needs a render.
        if (_canvas != null && state.Highlight != _canvas.OverrideSorting) IsDirty = true;
        base.SetState(state);
    }

    public override void Render()
    {
        if (_canvas == null) return;
        _canvas.OverrideSorting = State.Highlight;
        _canvas.SortingOrder = State.CustomSort ? State.CustomSortOrder : DefaultSortingOrder;
    }
}

/// <summary>An empty building space: its build button sends "EMPTY_SPACE"; it draws nothing of its own.</summary>
public sealed class EmptyBuildingView : UIView<EmptyBuildingView.ViewData>
{
    public const string EmptySpaceEvent = "EMPTY_SPACE";

    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public ViewData(bool disabled)
        {
            Disabled = disabled;
            IsSet = true;
        }

        public bool Disabled { get; set; }
        public bool IsSet { get; }

        public readonly bool Equals(ViewData other) => IsSet == other.IsSet && Disabled == other.Disabled;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => unchecked(IsSet.GetHashCode() * 397 ^ Disabled.GetHashCode());
    }

    public ButtonDelegate? _button;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(this, EmptySpaceEvent);

    public override void Render() { }
}

/// <summary>A unit drawn as one picture in a square holder as large as the unit's longer side.</summary>
public sealed class StaticUnitView : UIView<StaticUnitView.ViewData>
{
    public record struct ViewData : IViewData
    {
        public Sprite? Icon;
        public Vector2 Size;
        public ObjectPosition Position;
        public bool Disabled { get; set; }
    }

    public Image? _icon;
    public RectTransform? _iconHolder;

    public override void Render()
    {
        _icon.TrySetSprite(State.Icon);
        if (_iconHolder == null) return;
        var side = MathF.Max(State.Size.X, State.Size.Y);
        _iconHolder.SizeDelta = new Vector2(side, side);
    }
}

/// <summary>A unit drawn by an animated object of its own, moved under the view's holder.</summary>
public sealed class AnimatedUnitView : UIView<AnimatedUnitView.ViewData>
{
    /// <summary>Compared by reference: the owner marks a changed record with <see cref="Dirtied"/> and sets it again.</summary>
    public sealed class ViewData : IViewData
    {
        public Vector2 Size;
        public Node? Template;
        public ObjectPosition Position;
        public bool Disabled { get; set; }
        public bool Dirtied;
    }

    public Node? _holder;

    public override void SetState(ViewData state)
    {
        if (ReferenceEquals(state, State) && state is { Dirtied: true })
        {
            state.Dirtied = false;
            IsDirty = true;
        }
        base.SetState(state);
    }

    public override void Render()
    {
        var template = State?.Template;
        if (template.IsAlive() && _holder.IsAlive() && template!.Parent != _holder) template.SetParent(_holder, keepWorldPosition: false);
    }
}

/// <summary>One upgrade of a unit: buy, repair, or repair for an advert, or done at the last level.</summary>
public sealed class UpgradeView : UIView<UpgradeView.ViewData>
{
    public const string BuyUpgradeEvent = "BUY UPGRADE";
    public const string BuyFixEvent = "BUY FIX";
    public const string RewardedFixEvent = "REWARDED_FIX";

    public enum UpgradeState
    {
        CanUpgrade = 0,
        MaxLevel = 1,
        Damaged = 2,
        AdsDamaged = 3,
    }

    public record struct ViewData
    {
        public int Id;
        public string? Cost;
        public UpgradeState ButtonType;
    }

    public ButtonDelegate? _buyButton;
    public ButtonDelegate? _fixButton;
    public ButtonDelegate? _rewardedFixButton;
    public Label? _buyPrice;
    public Label? _fixPrice;
    public Label? _rewardedFixPrice;
    public Node? _completed;
    public Node? _buy;
    public Node? _fix;
    public Node? _rewardedFix;

    protected override void DoSetUp(IUIWindow? window)
    {
        _buyButton.TrySubscribe(this, BuyUpgradeEvent);
        _fixButton.TrySubscribe(this, BuyFixEvent);
        _rewardedFixButton.TrySubscribe(this, RewardedFixEvent);
    }

    public override void Render()
    {
        var state = State;
        _buyPrice.TrySetText(state.Cost);
        _fixPrice.TrySetText(state.Cost);
        _rewardedFixPrice.TrySetText(state.Cost);
        _completed.TrySetActive(state.ButtonType == UpgradeState.MaxLevel);
        _buy.TrySetActive(state.ButtonType == UpgradeState.CanUpgrade);
        _fix.TrySetActive(state.ButtonType == UpgradeState.Damaged);
        _rewardedFix.TrySetActive(state.ButtonType == UpgradeState.AdsDamaged);
    }
}

/// <summary>A unit's upgrades side by side, one view each.</summary>
public sealed class UpgradeRow : UIGroupView<UpgradeView.ViewData>;

/// <summary>Finish the village now, for its price: a click sends the current record with no subtype.</summary>
public sealed class VillageMassAction : UIView<VillageMassAction.ViewData>
{
    public record struct ViewData : IViewData
    {
        public PlayerCurrency Cost;
        public string? FinishVillageText;
        public string? ButtonEvenName;
        public string? ButtonTitle;
        public bool Disabled { get; set; }
    }

    public ButtonDelegate? _finishNowButton;
    public Label? _buttonText;
    public Label? _finishText;
    public Label? _currencyText;

    protected override void DoSetUp(IUIWindow? window)
    {
        var view = this;
        _finishNowButton.TrySubscribe(this, () => view.State);
    }

    public override void Render()
    {
        _buttonText.TrySetText(State.ButtonTitle);
        _finishText.TrySetText(State.FinishVillageText);
        _currencyText.TrySetText(State.Cost.Count.PrettyString(1000));
    }
}

/// <summary>What a unit's build animation tells when it has played.</summary>
public interface IBuildAnimationFinished
{
    void AnimationFinished(int unitIndex);
}

/// <summary>Where and for which unit a build animation plays; a unit index of -1 asks for none.</summary>
public struct BuildAnimationRequest
{
    public int UnitIndex;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Pivot;
    public Vector2 Scale;
    public IBuildAnimationFinished? Listener;
}

/// <summary>
/// A unit's build animation: placed over the unit, played, and reported once when every part has
/// finished; one cut short by its object turning off is reported when the object comes back.
/// </summary>
public sealed class UnitBuild : Behaviour
{
    public ScaleToAspect? _scaler;
    public AnimationHost? _animationHost;

    private IBuildAnimationFinished? _listener;
    private Routine? _watching;

    /// <summary>The unit whose animation plays; -1 when none does.</summary>
    public int Id { get; private set; } = -1;

    public void StartAnimation(BuildAnimationRequest request)
    {
        if (request.UnitIndex == -1) return;
        Id = request.UnitIndex;
        _listener = request.Listener;
        _scaler?.SetAspectRatio(request.Position, request.Size, request.Pivot, request.Scale);
        if (_animationHost.IsAlive()) _animationHost!.Play();
        StopRoutine(_watching);
        _watching = Enabled && Node.ActiveInHierarchy ? StartRoutine(Watch()) : null;
    }

    private IEnumerator Watch()
    {
        while (!_animationHost.IsAlive() || !_animationHost!.Dispose) yield return null;
        _watching = null;
        Finish();
    }

    protected override void OnEnable()
    {
        if (Id != -1) Finish();
    }

    protected override void OnDisable()
    {
        StopRoutine(_watching);
        _watching = null;
    }

    private void Finish()
    {
        var id = Id;
        Id = -1;
        _listener?.AnimationFinished(id);
        Node.SetActive(false);
    }
}

/// <summary>Told when a unit's build state ends.</summary>
public interface IUnitBuildFinished
{
    void OnFinishBuilding();
}

/// <summary>Told when a unit's removal state ends.</summary>
public interface IUnitRemoveFinished
{
    void OnFinish();
}

/// <summary>On the build state: leaving it tells the listener the unit is built.</summary>
public sealed class UnitBuildAnimState : AnimatorStateHook
{
    public IUnitBuildFinished? OnFinishedBuild;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) => OnFinishedBuild?.OnFinishBuilding();
}

/// <summary>On the removal state: leaving it tells the listener the unit is gone.</summary>
public sealed class UnitRemoveAnimState : AnimatorStateHook
{
    public IUnitRemoveFinished? OnFinished;

    public void SetListener(IUnitRemoveFinished? listener) => OnFinished = listener;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) => OnFinished?.OnFinish();
}

/// <summary>On the tickets state: leaving "VillageTickets" runs <see cref="OnTicketRaised"/>.</summary>
public sealed class UnitTicketAnimState : AnimatorStateHook
{
    public const string TicketsState = "VillageTickets";

    public Action? OnTicketRaised;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex)
    {
        if (stateInfo.IsName(TicketsState)) OnTicketRaised?.Invoke();
    }
}

/// <summary>Marks a village ticket's object; it does nothing itself.</summary>
public sealed class VillageTicketView : Component
{
    public bool E;
}
