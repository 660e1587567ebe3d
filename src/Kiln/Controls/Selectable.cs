/*
 * Turns pointer and selection events into one visual state and shows it on a graphic. The handlers
 * flip flags and call ApplyState, which reads CurrentState and passes it to ApplyTransition. That
 * either swaps a sprite at once or records a tint fade, which OnUpdate then advances frame by
 * frame. OnUpdate also polls the canvas groups, so a change above the control shows at its next
 * update. Overrides that skip the base calls leave the flags, the group gate or the fade stale.
 */
using Kiln.EventSystems;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Controls;

/// <summary>
/// Base of the interactive controls: an interactable flag (also gated by the canvas groups above),
/// a visual state (normal, highlighted while hovered, pressed while held, selected, disabled) shown
/// on <see cref="TargetGraphic"/> by colour tint or sprite swap, and selection on press. The pointer
/// handlers are virtual so game controls can extend them; call the base to keep the states.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Cached answer of the canvas groups; IsInteractable reads it, and RefreshGroups renews it on
    /// enable and on each update.
    /// </summary>
    private bool _groupsAllow = true;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    /// <summary>
    /// A fade is running only while this is below _tintDuration, so a duration of 0 means none is
    /// pending.
    /// </summary>
    private float _tintElapsed;
    private float _tintDuration;
    private Sprite? _baseSprite;
    /// <summary>
    /// Needed beside _baseSprite because null is a valid captured sprite.
    /// </summary>
    private bool _baseSpriteKnown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Gives up the selection only if this node holds it, so switching off one control
            // leaves another's selection alone. The flag is already false here, so whatever runs
            // during the deselection sees Disabled.
            if (!value && Engine is { } engine && ReferenceEquals(engine.Events.CurrentSelected, NodeOrNull)) engine.Events.SetSelected(null);
            ApplyState(true);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic that shows the state (usually the control's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public StateColors Colors { get; set; } = StateColors.Default;

    public StateSprites StateSprites { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool IsSelected { get; private set; }

    public SelectionState CurrentState
    {
        get
        {
            // The order is the priority. A pressed control is usually hovered and selected too,
            // yet shows Pressed; once released under the pointer it shows Selected, not
            // Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The event system of the control's engine; none outside a scene.</summary>
    protected EventSystem? Events => Engine?.Events;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    /// <summary>Makes this control the event system's selection.</summary>
    public virtual void Select()
    {
        var events = Events;
        // Keeps a call made while a selection is already changing from nesting a second change.
        if (events == null || events.AlreadySelecting) return;
        events.SetSelected(Node);
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (!IsInteractable()) return;
        Select();
        IsPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        // Not gated by IsInteractable: a control switched off while held must still drop the flag,
        // or it would show Pressed when switched on again.
        IsPointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        IsPointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        IsPointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(UiEventData eventData)
    {
        IsSelected = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(UiEventData eventData)
    {
        IsSelected = false;
        ApplyState(false);
    }

    protected internal override void OnEnable()
    {
        // Groups come first, so the state applied next is not worked out from an old cached
        // answer.
        RefreshGroups();
        ApplyState(true);
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        IsSelected = false;
        // Bypasses ApplyState, which draws nothing on an inactive control and would choose
        // Disabled for a non-interactable one; the graphic is left in its normal look.
        if (TargetGraphic.IsAlive()) ApplyTransition(SelectionState.Normal, true);
    }

    protected internal override void OnUpdate()
    {
        var before = _groupsAllow;
        RefreshGroups();
        // Applies only on a change; doing so each frame would restart the fade and it would never
        // finish.
        if (before != _groupsAllow) ApplyState(false);
        if (_tintElapsed < _tintDuration && TargetGraphic.IsAlive())
        {
            // Unscaled time keeps the fade independent of the game's time scale. Without an engine
            // the whole duration is added, which ends the fade in one step.
            _tintElapsed += Engine?.Time.UnscaledDeltaTime ?? _tintDuration;
            TargetGraphic!.TintColor = Color.Lerp(_tintFrom, _tintTo, _tintDuration > 0 ? _tintElapsed / _tintDuration : 1f);
        }
    }

    /// <summary>Shows the current state on the target graphic (at once, or fading the tint).</summary>
    protected void ApplyState(bool instant)
    {
        if (NodeOrNull == null || !IsActiveAndEnabled) return;
        ApplyTransition(CurrentState, instant);
    }

    protected virtual void ApplyTransition(SelectionState state, bool instant)
    {
        var graphic = TargetGraphic;
        if (!graphic.IsAlive()) return;
        switch (Transition)
        {
            case Transition.ColorTint:
                var colors = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => colors.HighlightedColor,
                    SelectionState.Pressed => colors.PressedColor,
                    SelectionState.Selected => colors.SelectedColor,
                    SelectionState.Disabled => colors.DisabledColor,
                    _ => colors.NormalColor,
                } * colors.ColorMultiplier;
                // Starts from the tint now showing, so a state change in mid-fade carries on
                // without a jump.
                _tintFrom = graphic!.TintColor;
                _tintTo = tint;
                _tintElapsed = 0f;
                // An instant change also cancels a running fade, since OnUpdate finds no duration
                // left.
                _tintDuration = instant ? 0f : Math.Max(0f, colors.FadeDuration);
                if (_tintDuration <= 0f) graphic.TintColor = tint;
                break;
            case Transition.SpriteSwap when graphic is Image image:
                // Captured once, before the first state sprite is written over it.
                if (!_baseSpriteKnown)
                {
                    _baseSprite = image.Sprite;
                    _baseSpriteKnown = true;
                }
                var sprites = StateSprites;
                // Normal, and any state without a sprite of its own, falls back to the captured
                // one.
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => sprites.HighlightedSprite,
                    SelectionState.Pressed => sprites.PressedSprite,
                    SelectionState.Selected => sprites.SelectedSprite,
                    SelectionState.Disabled => sprites.DisabledSprite,
                    _ => null,
                } ?? _baseSprite;
                break;
        }
    }

    private void RefreshGroups()
    {
        if (NodeOrNull == null) return;
        CanvasGroup.GetEffective(Node, out _, out var interactable, out _);
        _groupsAllow = interactable;
    }
}
