using System.Numerics;
using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Commerce;

/// <summary>
/// The shop's vertical scroll: a focus request scrolls the content to a group's rectangle, either
/// at once or a fifth of the remaining way each drawn frame with dragging held off until it has
/// arrived; the arrival is sent to the window as "ASHOP_SCROLL_STOP".
/// </summary>
public partial class ShopScrollView : UIView<ShopScrollView.ViewData>
{
    /// <summary>Distance under which the auto-scroll snaps onto its target.</summary>
    public const float SnapDistance = 20f;

    /// <summary>Share of the remaining distance the auto-scroll covers per drawn frame.</summary>
    public const float StepShare = 0.2f;

    public sealed class ViewData
    {
        public ShopGroupItem FocusOn = ShopGroupItem.None;
        public FocusType Type = FocusType.noFocus;
        public Action? Dirtied;
    }

    public ScrollRect? _scroll;
    public RectTransform? _content;
    public RectTransform? _bullets;
    public RectTransform? _coins;
    public Behaviour? _scrollScript;

    private ShopGroupItem _focusedOn = ShopGroupItem.None;
    private bool _shouldReRender;

    public ShopGroupItem FocusedOn => _focusedOn;

    /// <summary>The controller refills one record in place: every state it sets is taken, and the view keeps a copy without the group.</summary>
    public override void SetState(ViewData state)
    {
        if (state == null) return;
        _focusedOn = state.FocusOn;
        State = new ViewData { FocusOn = ShopGroupItem.None, Type = state.Type };
        IsDirty = true;
    }

    public override void Update()
    {
        base.Update();
        if (_shouldReRender) IsDirty = true;
    }

    public override void Render()
    {
        if (_focusedOn == ShopGroupItem.None)
        {
            SetDragging(true);
            _shouldReRender = false;
            return;
        }
        _scroll?.StopMovement();
        var target = 0f;
        var group = _focusedOn == ShopGroupItem.Coins ? _coins : _focusedOn == ShopGroupItem.Bullets ? _bullets : null;
        if (group.IsAliveTransform() && group!.Node.ActiveInHierarchy && _content.IsAliveTransform())
        {
            // A page shown for the first time has not been laid out yet: its groups would all stand at the top.
            Kiln.Layout.LayoutRebuilder.ForceRebuildLayoutImmediate(_content!);
            var viewHeight = Transform.Rect.Height;
            // No further than the scroll rect lets the content stay, or it would spring back once dragging is given back.
            target = Math.Clamp(-0.5f * viewHeight - group.AnchoredPosition.Y, 0f, Math.Max(0f, _content!.Rect.Height - viewHeight));
            _shouldReRender = true;
        }
        switch (State?.Type ?? FocusType.noFocus)
        {
            case FocusType.autoFocus:
                MoveTowards(target);
                SetDragging(false);
                _shouldReRender = true;
                break;
            case FocusType.instantFocus:
                SetContentY(target);
                SetDragging(true);
                // The jump is done: redrawing would hold the content there against the player's drags.
                _focusedOn = ShopGroupItem.None;
                _shouldReRender = false;
                break;
            default:
                SetDragging(true);
                _shouldReRender = false;
                break;
        }
    }

    private void MoveTowards(float target)
    {
        if (!_content.IsAliveTransform()) return;
        var y = _content!.AnchoredPosition.Y;
        if (MathF.Abs(target - y) <= SnapDistance)
        {
            SetContentY(target);
            // The arrival reaches the controller, which sets a state without a group.
            FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(null, null, ShopController.EventShopScrollStop));
            return;
        }
        SetContentY(y + (target - y) * StepShare);
    }

    private void SetContentY(float y)
    {
        if (!_content.IsAliveTransform()) return;
        _content!.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, y);
    }

    private void SetDragging(bool on)
    {
        if (_scrollScript.IsAlive()) _scrollScript!.Enabled = on;
    }
}
