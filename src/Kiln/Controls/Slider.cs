/*
 * Maps a pointer position along a track to a number in a range, and lays out the fill and handle
 * from that number. Presses and drags pass through UpdateFromPointer and NormalizedValue to Set,
 * the only writer of the value, which limits it, redraws and then notifies. UpdateVisuals goes the
 * other way, from value to anchors, using the same axis and reversal as the pointer path.
 */
using System.Numerics;
using Kiln.EventSystems;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.Controls;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider. The fill rectangle's anchors grow with the value and the handle's anchors
/// follow it; both are laid along the parent of the handle (or of the fill, or the slider itself).
/// </summary>
public class Slider : Selectable, IDragCandidateHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Moving an end pulls the value into the new range without raising the event: with 0..1 and
    /// value 0.5, a minimum of 0.8 makes it 0.8.
    /// </summary>
    public float MinValue { get => _min; set { _min = Finite(value, _min); Set(_value, false); } }

    public float MaxValue { get => _max; set { _max = Finite(value, _max); Set(_value, false); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        // Equal ends would divide by zero, so they read as 0. Swapped ends work: from 10 to 0,
        // value 7.5 gives 0.25.
        get => MathF.Abs(_max - _min) < 1e-6f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(Finite(value, 0f), 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEvent eventData)
    {
        // Repeated here because the base returns silently, and the jump below would still happen.
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        // A press on the handle keeps the value; elsewhere it jumps to the pointer.
        if (HandleRect != null && UiGeometry.RectangleContainsScreenPoint(HandleRect, eventData.Position)) return;
        UpdateFromPointer(eventData);
    }

    public virtual void OnDragCandidate(PointerEvent eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEvent eventData)
    {
        // Checked on each move, so a control switched off in mid-drag stops following.
        if (!IsInteractable()) return;
        UpdateFromPointer(eventData);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning the rectangles does not lay them out, so it is done here.
        UpdateVisuals();
    }

    /// <summary>
    /// Anchors are fractions of the parent, so measuring the pointer there puts the handle under
    /// it.
    /// </summary>
    private RectTransform Track => HandleRect?.Parent ?? FillRect?.Parent ?? Transform;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateFromPointer(PointerEvent eventData)
    {
        var track = Track;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(track, eventData.Position, null, out var local)) return;
        var rect = track.Rect;
        var size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0) return;
        // With a left edge of -100 and width 200, a local x of 50 gives 0.75, or 0.25 when
        // reversed.
        var t = ((Axis == 0 ? local.X - rect.XMin : local.Y - rect.YMin)) / size;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        // Sorting the ends matters because Math.Clamp throws when its minimum exceeds its maximum.
        var v = Math.Clamp(Finite(value, _value), Math.Min(_min, _max), Math.Max(_min, _max));
        if (WholeNumbers) v = MathF.Round(v);
        // An unchanged value still redraws: raising the maximum from 10 to 20 moves value 5 from
        // 0.5 to 0.25.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1f - n : n;
            // Equal anchors pin the handle to a point on this axis; it stays stretched across the
            // other.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
