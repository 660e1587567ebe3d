using System.Globalization;
using System.Numerics;
using Kiln.Animation;
using Kiln.EventSystems;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.Wallet;

namespace Vessa.Attack;

/// <summary>
/// The drag holder: reports its press (with its place), its drags and its release to the window, and
/// keeps the bomb image at its world place plus an offset while it is about to launch.
/// </summary>
public class AttackHolderView : UIView<AttackHolderView.ViewData>, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public readonly record struct ViewData(Vector2 Offset, bool PreLaunch);

    public readonly record struct PointerDownEvent(Vector2 HolderPosition);

    public RectTransform? _rect;
    public RectTransform? _container;
    public Image? _bomb;
    public Vector3 _bombOffset;

    private Vector2 _start;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_rect != null) _start = _rect.AnchoredPosition;
    }

    public void OnPointerDown(PointerEvent eventData)
    {
        var half = _container != null ? _container.Rect.Size / 2f : Vector2.Zero;
        AttackSceneEvents.Dispatch(FindWindow(), AttackSceneEvents.HolderDown, new PointerDownEvent(_start + half));
    }

    public void OnDrag(PointerEvent eventData) => AttackSceneEvents.Dispatch(FindWindow(), AttackSceneEvents.HolderDrag);

    public void OnPointerUp(PointerEvent eventData) => AttackSceneEvents.Dispatch(FindWindow(), AttackSceneEvents.HolderUp);

    public override void Render()
    {
        if (_rect != null) _rect.AnchoredPosition = _start + State.Offset;
        PlaceBomb(State.PreLaunch);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PlaceBomb(true);
    }

    private void PlaceBomb(bool shown)
    {
        if (_bomb == null) return;
        _bomb.Enabled = shown;
        if (shown && _rect != null) _bomb.Node.Transform.Position = _rect.Position + _bombOffset;
    }
}

/// <summary>The enemy village's picture from a sprite sheet, loaded when shown.</summary>
public class AttackBackgroundView : UIView<AttackBackgroundView.ViewData>
{
    public readonly record struct ViewData(SpriteSheetAddress BackgroundPath);

    public Image? _image;
    public SpriteSheetResourceLoader? _sheets;

    public override void Render()
    {
        if (_sheets != null && _sheets.GetOrLoadSync(State.BackgroundPath, out var sprite)) _image.TrySetSprite(sprite.Sprite);
    }
}

/// <summary>One attack of a series: its title, its loot and whether it is the current one.</summary>
public class AttackIndexView : UIView<AttackIndexView.ViewData>
{
    public const string TitleKey = "AttackNumberN";

    public readonly record struct ViewData(int Index, bool Active, long Loot);

    public Label? _title;
    public Label? _loot;
    public Node? _activeBackground;
    public Node? _inactiveBackground;
    public Color _activeColor = Color.White;
    public Color _inactiveColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Func<string, string> Localize = static key => FormatSources.Localize(key);

    public override void Render()
    {
        var s = State;
        _loot?.Node.SetActive(s.Loot > 0);
        if (s.Loot > 0) _loot.TrySetText(s.Loot.PrettyString(0));
        _title.TrySetText(string.Format(CultureInfo.InvariantCulture, Localize(TitleKey), s.Index + 1));
        _title.TrySetColor(s.Active ? _activeColor : _inactiveColor);
        _activeBackground?.SetActive(s.Active);
        _inactiveBackground?.SetActive(!s.Active);
    }
}

/// <summary>The attacks of a series, one index view each.</summary>
public class AttackIndexGroupView : UIGroupView<AttackIndexView.ViewData>;

/// <summary>Reports the end of the loot animations "PlayLoot0" and "PlayLoot1".</summary>
public sealed class AttackLootBehaviour : AnimatorStateHook
{
    public Action<int>? OnLootPlayFinished;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex)
    {
        if (stateInfo.IsName("PlayLoot0")) OnLootPlayFinished?.Invoke(0);
        else if (stateInfo.IsName("PlayLoot1")) OnLootPlayFinished?.Invoke(1);
    }
}

/// <summary>The attacked village's loot: plays a landing animation with the loot amount, and reports its end as the shot's arrival.</summary>
public class VillageAttackedView : UIView<VillageAttackedView.ViewData>
{
    public record struct ViewData(bool Disabled, int RequestId, long LootAmount, int PlayAnimationNumber) : IViewData;

    public Label? _lootText;
    public Animator? _animator;
    public Node? _unit;

    /// <summary>The id of the unit shown; -1 when none.</summary>
    public int UnitId = -1;

    private readonly Action<int> _lootPlayed;

    public VillageAttackedView() => _lootPlayed = LootAmountPlayed;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_animator == null) return;
        foreach (var hook in _animator.GetBehaviours<AttackLootBehaviour>()) hook.OnLootPlayFinished = _lootPlayed;
    }

    public override void SetState(ViewData state)
    {
        if (state.RequestId == -1 && _unit != null && UnitId != -1) UnitId = -1;
        base.SetState(state);
    }

    public override void Render()
    {
        if (State.PlayAnimationNumber == -1) return;
        _lootText.TrySetText("+" + State.LootAmount.PrettyString(0));
        _animator?.SetTrigger("CannonballLanded" + (State.PlayAnimationNumber + 1).ToString(CultureInfo.InvariantCulture));
    }

    public void LootAmountPlayed(int index) => AttackSceneEvents.Dispatch(FindWindow(), AttackSceneEvents.LootPlayed, index);

    public void AnimationFinished(int index) => _unit?.SetActive(true);
}

/// <summary>The shield notice: its text, played whenever it is shown.</summary>
public class AttackShieldInfoAnimation : UIView<AttackShieldInfoAnimation.ViewData>
{
    public record struct ViewData(bool Disabled, string Text) : IViewData;

    public Label? _text;
    public Animator? _animator;

    protected override void OnEnable()
    {
        base.OnEnable();
        _text.TrySetText(State.Text);
        _animator?.SetTrigger("Play");
    }

    public override void Render() => _text.TrySetText(State.Text);
}

/// <summary>The shield button: the notice animation while it has news, the idle one otherwise.</summary>
public class ShieldButtonAnimationView : UIView<ShieldButtonAnimationView.ViewData>
{
    public readonly record struct ViewData(bool PlayAnimation);

    public Animator? _animator;
    public AnimatorController? _notice;
    public AnimatorController? _idle;

    public override void Render()
    {
        if (_animator != null) _animator.Controller = State.PlayAnimation ? _notice : _idle;
    }
}
