/*
 * Turns keys, typed text and pointer events into edits of one string, and draws the caret and
 * selection over a label. OnSelectedUpdate dispatches the frame's keys; edits end in SetText or
 * Insert, which store the text, refresh the label and raise OnValueChanged. Caret and selection
 * share two indices, _anchor and _focus. Vertical moves, presses and drawing need positions from
 * the label's layout: BuildCaretStops collects them, and must run before CharToElement, which
 * clamps to that list. UpdateCaretVisuals redraws in each late update, so edits needn't do it
 * themselves.
 */
using System.Numerics;
using System.Text;
using Kiln.EventSystems;
using Kiln.Input;
using Kiln.Layout;
using Kiln.Text;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Controls;

/// <summary>
/// An editable text on one line or many. Selecting the field (a press, or <see cref="ActivateInputField"/>)
/// focuses it: the keyboard's text goes in at the caret (on desktop the physical keyboard stands in
/// for the on-screen one), a press places the caret and a drag selects. Keys: arrows, Home, End,
/// Backspace, Delete, with Shift to select; Ctrl+A, C, X, V; Enter submits (or starts a line in
/// <see cref="LineType.MultiLineNewline"/>); Escape puts the text back as it was and leaves the field.
/// Every change of the text raises <see cref="OnValueChanged"/>; leaving the field raises
/// <see cref="OnEndEdit"/>, and Enter then <see cref="OnSubmit"/>. Typed characters pass the
/// <see cref="ContentType"/>'s rules, <see cref="OnValidateInput"/> and the <see cref="CharacterLimit"/>.
/// The text is shown plain (never as markup) in <see cref="TextComponent"/>; positions are UTF-16 indices.
/// </summary>
public class InputField : Selectable, ISelectedUpdateHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string _text = string.Empty;
    /// <summary>
    /// The text at the moment of focus, which Escape restores.
    /// </summary>
    private string _originalText = string.Empty;
    /// <summary>
    /// The fixed end of the selection, as _focus is the moving end where the caret stands; the two
    /// are equal when nothing is selected. Code that sets them must keep both within 0 and the
    /// text's length, since SelectedText and the edits cut the string by them.
    /// </summary>
    private int _anchor;
    private int _focus;
    private int _characterLimit;
    private Label? _textComponent;
    private Node? _caretNode;
    private Image? _caret;
    private readonly List<Image> _selectionImages = [];
    /// <summary>
    /// Scratch list refilled by BuildCaretStops: one entry for each element of the shown text and
    /// one for its end, so it has at least one entry after a successful build.
    /// </summary>
    private readonly List<(float X, int Line)> _caretStops = [];
    private double _blinkStart;
    private bool _draggingSelection;
    /// <summary>
    /// Set while Submit leaves the field, so that Unfocus doesn't raise OnEndEdit a second time.
    /// </summary>
    private bool _submitting;

    /// <summary>The label that shows the text (its markup is turned off).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value != null) value.RichText = false;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; }

    public LineType LineType { get; set; }

    public bool MultiLine => LineType != LineType.SingleLine;

    /// <summary>Most UTF-16 characters the text may hold; 0: no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // A negative limit counts as none. A limit below the present length cuts the text
            // through Text, which raises OnValueChanged.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) Text = Truncate(_text, _characterLimit);
        }
    }

    /// <summary>
    /// Stops typing, pasting, cutting and deleting; assigning Text and restoring by Escape still
    /// work.
    /// </summary>
    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.5f);

    /// <summary>Last say on each typed character (text, position, character): the character to insert, or '\0' to refuse.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when the field is selected.</summary>
    public UiEvent<string> OnSelected { get; } = new();

    public UiEvent<string> OnDeselected { get; } = new();

    /// <summary>
    /// Assigned text skips the ContentType rules and OnValidateInput, which Insert applies; SetText
    /// still normalizes line breaks and applies the limit.
    /// </summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _focus;
        set
        {
            // Both ends move together, so setting the caret drops the selection.
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            Touched();
        }
    }

    public int SelectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); Touched(); } }

    public int SelectionFocusPosition { get => _focus; set { _focus = Math.Clamp(value, 0, _text.Length); Touched(); } }

    public bool HasSelection => _anchor != _focus;

    /// <summary>
    /// Min and Abs cover a selection made backwards, with _focus before _anchor.
    /// </summary>
    public string SelectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_anchor - _focus));

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Focuses the field (selecting it if needed).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var events = Events;
        // When another node is selected, focus arrives through Select and OnSelect; with no event
        // system, or with this node already selected, Focus is called directly.
        if (events != null && !ReferenceEquals(events.CurrentSelected, NodeOrNull)) Select();
        else Focus();
    }

    /// <summary>Leaves the field: end edit is raised and the selection is cleared.</summary>
    public void DeactivateInputField()
    {
        var events = Events;
        if (events != null && ReferenceEquals(events.CurrentSelected, NodeOrNull)) events.SetSelected(null);
        else Unfocus();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
        Touched();
    }

    public override void OnSelect(UiEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
        OnSelected.Invoke(_text);
    }

    public override void OnDeselect(UiEventData eventData)
    {
        // Unfocus runs first, so OnEndEdit comes before OnDeselected.
        Unfocus();
        base.OnDeselect(eventData);
        OnDeselected.Invoke(_text);
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (!IsInteractable()) return;
        // The base call comes before the caret is placed, because gaining focus selects the whole
        // text of a single-line field; the press then collapses that selection to one point.
        base.OnPointerDown(eventData);
        if (!IsFocused) return;
        var at = IndexAt(eventData.Position);
        if (at < 0) return;
        if (eventData.ClickCount >= 2) SelectAll();
        else CaretPosition = at;
    }

    /// <summary>
    /// A drag selects only if the field was focused when the drag began. OnDrag moves _focus alone,
    /// so the anchor stays where the press put it.
    /// </summary>
    public virtual void OnBeginDrag(PointerEvent eventData) => _draggingSelection = IsFocused;

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!_draggingSelection || !IsFocused) return;
        var at = IndexAt(eventData.Position);
        if (at >= 0) SelectionFocusPosition = at;
    }

    public virtual void OnEndDrag(PointerEvent eventData) => _draggingSelection = false;

    /// <summary>Reads this frame's keys and typed text while focused.</summary>
    public virtual void OnSelectedUpdate(UiEventData eventData)
    {
        if (!IsFocused) return;
        // A field made non-interactable during editing is left before it reads more keys.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = eventData.Input;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);

        if (input.GetKeyDown(Key.Escape))
        {
            eventData.EventSystem.UseBackKey();
            // The old text goes back before the field is left, so OnEndEdit receives the restored
            // text.
            SetText(_originalText, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            // Ctrl+Enter submits even in this mode. A plain Enter doesn't return, so the frame's
            // other keys and text are still handled.
            if (LineType == LineType.MultiLineNewline && !ctrl) Insert("\n");
            else
            {
                Submit();
                eventData.Use();
                return;
            }
        }
        if (ctrl && input.GetKeyDown(Key.A)) SelectAll();
        // Masked text is kept off the clipboard: copying does nothing, and cutting below only
        // deletes.
        if (ctrl && input.GetKeyDown(Key.C) && HasSelection && !IsMasked) input.ClipboardText = SelectedText;
        if (ctrl && input.GetKeyDown(Key.X) && HasSelection && !ReadOnly)
        {
            if (!IsMasked) input.ClipboardText = SelectedText;
            DeleteSelection();
        }
        if (ctrl && input.GetKeyDown(Key.V)) Insert(input.ClipboardText ?? string.Empty);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Delete)) ForwardDelete();
        if (input.GetKeyDown(Key.Left)) MoveHorizontal(-1, shift);
        if (input.GetKeyDown(Key.Right)) MoveHorizontal(1, shift);
        if (input.GetKeyDown(Key.Up)) MoveVertical(-1, shift);
        if (input.GetKeyDown(Key.Down)) MoveVertical(1, shift);
        if (input.GetKeyDown(Key.Home)) MoveTo(LineStart(_focus), shift);
        if (input.GetKeyDown(Key.End)) MoveTo(LineEnd(_focus), shift);

        var typed = input.TextInput;
        // Ctrl holds typed text back, so the letter of a shortcut such as Ctrl+V isn't inserted as
        // well.
        if (!ctrl && !string.IsNullOrEmpty(typed)) Insert(typed);
        eventData.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_textComponent != null) _textComponent.RichText = false;
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Disabling the field during editing ends the edit, so OnEndEdit is raised here too.
        Unfocus();
        base.OnDisable();
        UpdateCaretVisuals();
    }

    protected internal override void OnLateUpdate() => UpdateCaretVisuals();

    private bool IsMasked => ContentType is ContentType.Password or ContentType.Pin;

    private void Focus()
    {
        // A second call must stop here, or _originalText would be overwritten with half-edited
        // text.
        if (IsFocused) return;
        IsFocused = true;
        _originalText = _text;
        _anchor = _focus = _text.Length;
        // A single line starts fully selected, so typing replaces it; many lines start with the
        // caret at the end.
        if (!MultiLine) SelectAll();
        Touched();
    }

    private void Unfocus()
    {
        // Disabling and deselecting can both lead here for one focus; this check keeps OnEndEdit
        // from being raised twice.
        if (!IsFocused) return;
        IsFocused = false;
        _draggingSelection = false;
        _anchor = _focus;
        if (!_submitting) OnEndEdit.Invoke(_text);
        UpdateCaretVisuals();
    }

    /// <summary>
    /// Raises OnEndEdit, leaves the field, then raises OnSubmit. Both events carry the text
    /// captured at the start, so a listener that changes the text doesn't alter what OnSubmit
    /// receives. The finally clears _submitting even when a listener throws; otherwise later exits
    /// would raise no OnEndEdit.
    /// </summary>
    private void Submit()
    {
        var text = _text;
        OnEndEdit.Invoke(text);
        _submitting = true;
        try { DeactivateInputField(); }
        finally { _submitting = false; }
        OnSubmit.Invoke(text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        // The pair is replaced before a lone '\r', so that it yields one line break: "a\r\nb"
        // becomes "a\nb", and then "a b" on a single line.
        value = value.Replace("\r\n", "\n").Replace('\r', '\n');
        if (!MultiLine) value = value.Replace('\n', ' ');
        if (_characterLimit > 0 && value.Length > _characterLimit) value = Truncate(value, _characterLimit);
        // Unchanged text raises nothing, so a listener that assigns the same text again doesn't
        // loop.
        if (string.Equals(value, _text, StringComparison.Ordinal)) return;
        _text = value;
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        _focus = Math.Clamp(_focus, 0, _text.Length);
        UpdateLabel();
        Touched();
        // Raised last, when text, label and indices agree, because a listener may read or set
        // them.
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Typed or pasted text at the caret, replacing the selection; each character is validated.</summary>
    private void Insert(string input)
    {
        if (ReadOnly || input.Length == 0) return;
        var start = Math.Min(_anchor, _focus);
        // The selection is taken out first, so its room is free again: with a limit of 5,
        // replacing 2 of 5 characters admits 2.
        var text = _text.Remove(start, Math.Abs(_anchor - _focus));
        var builder = new StringBuilder(text);
        var at = start;
        for (var i = 0; i < input.Length; i++)
        {
            var ch = input[i];
            var pair = char.IsHighSurrogate(ch) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            if (char.IsSurrogate(ch) && !pair) continue; // a lone half is not a character
            if (ch == '\r') ch = '\n';
            // Only MultiLineNewline takes line breaks from typing and pasting; the other modes
            // drop them here.
            if (ch == '\n' && LineType != LineType.MultiLineNewline)
            {
                if (pair) i++;
                continue;
            }
            var units = pair ? 2 : 1;
            // A pair needs room for both halves. Input ends at the first character that doesn't
            // fit, even if a shorter one follows.
            if (_characterLimit > 0 && builder.Length + units > _characterLimit) break;
            // The rules must see the text built so far: "1.2.3" pasted into an empty DecimalNumber
            // field becomes "1.23".
            var current = builder.ToString();
            // Validate judges single UTF-16 units, so pairs are decided here: Standard and
            // Password take them, other types refuse them. OnValidateInput then gets the high half
            // alone, and the low half follows if it is accepted.
            var accepted = pair
                ? (ContentType is ContentType.Standard or ContentType.Password ? ch : '\0')
                : ContentValidation.Validate(ContentType, current, at, ch);
            if (accepted != '\0' && OnValidateInput != null) accepted = OnValidateInput(current, at, accepted);
            if (accepted == '\0')
            {
                if (pair) i++;
                continue;
            }
            builder.Insert(at, accepted);
            at++;
            if (pair)
            {
                builder.Insert(at, input[++i]);
                at++;
            }
        }
        var result = builder.ToString();
        if (string.Equals(result, _text, StringComparison.Ordinal)) return;
        _anchor = _focus = at;
        _text = result;
        UpdateLabel();
        Touched();
        OnValueChanged.Invoke(_text);
    }

    private void DeleteSelection()
    {
        if (!HasSelection || ReadOnly) return;
        var start = Math.Min(_anchor, _focus);
        var text = _text.Remove(start, Math.Abs(_anchor - _focus));
        // The caret is set before SetText, so OnValueChanged listeners already see its final
        // position.
        _anchor = _focus = start;
        SetText(text, true);
    }

    private void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (_focus == 0) return;
        // A surrogate pair goes as a whole: with the caret at 3 behind a pair at indices 1 and 2,
        // both units are removed and the caret lands on 1.
        var count = _focus >= 2 && char.IsSurrogatePair(_text[_focus - 2], _text[_focus - 1]) ? 2 : 1;
        var at = _focus - count;
        var text = _text.Remove(at, count);
        _anchor = _focus = at;
        SetText(text, true);
    }

    private void ForwardDelete()
    {
        if (ReadOnly) return;
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (_focus >= _text.Length) return;
        var count = _focus + 1 < _text.Length && char.IsSurrogatePair(_text[_focus], _text[_focus + 1]) ? 2 : 1;
        // The removed units lie after the caret, so its index stays valid.
        SetText(_text.Remove(_focus, count), true);
    }

    private void MoveHorizontal(int direction, bool extend)
    {
        if (HasSelection && !extend)
        {
            // Collapse to the side the arrow points to.
            _anchor = _focus = direction < 0 ? Math.Min(_anchor, _focus) : Math.Max(_anchor, _focus);
            Touched();
            return;
        }
        var to = _focus + direction;
        // A step must not end between the halves of a pair: from 1, in front of a pair at indices
        // 1 and 2, going right gives 2 and is pushed on to 3.
        if (to > 0 && to < _text.Length && char.IsSurrogatePair(_text[to - 1], _text[to])) to += direction;
        MoveTo(to, extend);
    }

    /// <summary>
    /// On many lines, picks the caret stop on the line above or below whose x is nearest the
    /// caret's. The lines are those of the layout, so wrapped ones count. The x is read afresh on
    /// each press, so passing through a short line changes the column. With no line in that
    /// direction, the caret goes to the start or end of the text.
    /// </summary>
    private void MoveVertical(int direction, bool extend)
    {
        if (!MultiLine)
        {
            MoveTo(direction < 0 ? 0 : _text.Length, extend);
            return;
        }
        if (!BuildCaretStops()) return;
        var (x, line) = _caretStops[CharToElement(_focus)];
        var target = line + direction;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var e = 0; e < _caretStops.Count; e++)
        {
            if (_caretStops[e].Line != target) continue;
            var d = MathF.Abs(_caretStops[e].X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        MoveTo(best < 0 ? (direction < 0 ? 0 : _text.Length) : ElementToChar(best), extend);
    }

    private void MoveTo(int position, bool extend)
    {
        _focus = Math.Clamp(position, 0, _text.Length);
        if (!extend) _anchor = _focus;
        Touched();
    }

    /// <summary>
    /// Goes by newline characters, not wrapped lines. The search begins one before the position, so
    /// a newline right after the caret isn't taken: in "ab\ncd", position 2 gives 0 and position 4
    /// gives 3.
    /// </summary>
    private int LineStart(int position)
    {
        if (!MultiLine) return 0;
        var at = position > 0 ? _text.LastIndexOf('\n', position - 1) : -1;
        return at + 1;
    }

    private int LineEnd(int position)
    {
        if (!MultiLine) return _text.Length;
        // The position may equal the text's length; IndexOf then finds nothing and the end is
        // returned. In "ab\ncd", position 0 gives 2.
        var at = _text.IndexOf('\n', position);
        return at < 0 ? _text.Length : at;
    }

    /// <summary>
    /// Restarting the blink makes the caret visible right after an edit or move.
    /// </summary>
    private void Touched() => _blinkStart = Engine?.Time.UnscaledTime ?? 0;

    /// <summary>
    /// One mask character stands for each UTF-16 unit, so a masked surrogate pair shows as two.
    /// </summary>
    private string DisplayText => IsMasked ? new string(AsteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent.IsAlive())
        {
            _textComponent!.RichText = false;
            _textComponent.Text = DisplayText;
        }
        if (Placeholder.IsAlive()) Placeholder!.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// The value must hold at least limit units, which the callers check. With a limit of 3 and a
    /// pair at indices 2 and 3, only 2 units are kept.
    /// </summary>
    private static string Truncate(string value, int limit)
    {
        // Never cut a surrogate pair in half.
        if (limit > 0 && limit < value.Length && char.IsHighSurrogate(value[limit - 1])) limit--;
        return value[..limit];
    }

    /// <summary>
    /// Turns a string index into an index of _caretStops, counting a surrogate pair as one element:
    /// in a letter, a pair and a letter, index 3 gives element 2. The clamp keeps the result inside
    /// the list if the label's elements are fewer than expected.
    /// </summary>
    private int CharToElement(int charIndex)
    {
        var display = DisplayText;
        var e = 0;
        for (var i = 0; i < charIndex && i < display.Length; i++)
        {
            if (char.IsHighSurrogate(display[i]) && i + 1 < display.Length && char.IsLowSurrogate(display[i + 1])) i++;
            e++;
        }
        return Math.Min(e, Math.Max(0, _caretStops.Count - 1));
    }

    /// <summary>
    /// The way back from CharToElement: element 2 of a letter, a pair and a letter gives index 3.
    /// </summary>
    private int ElementToChar(int element)
    {
        var display = DisplayText;
        var i = 0;
        for (var e = 0; e < element && i < display.Length; e++)
        {
            i += char.IsHighSurrogate(display[i]) && i + 1 < display.Length && char.IsLowSurrogate(display[i + 1]) ? 2 : 1;
        }
        return Math.Min(i, _text.Length);
    }

    /// <summary>Where the caret stands before each element of the shown text and after the last, from the label's layout.</summary>
    private bool BuildCaretStops()
    {
        _caretStops.Clear();
        var label = _textComponent;
        if (!label.IsAlive()) return false;
        var layout = label!.TextLayout;
        var elements = label.Document.ElementList;
        var glyphs = layout.Glyphs;
        var g = 0;
        var line = 0;
        var x = LineStartX(label, layout, 0);
        for (var e = 0; e < elements.Count; e++)
        {
            // Glyphs are walked in step with the elements, which relies on their being in element
            // order.
            if (g < glyphs.Count && glyphs[g].Element == e)
            {
                var glyph = glyphs[g++];
                _caretStops.Add((glyph.X, glyph.Line));
                x = glyph.X + glyph.Advance;
                line = glyph.Line;
                continue;
            }
            // An element without a glyph, such as a newline, gets the place where the previous
            // glyph ended.
            _caretStops.Add((x, line));
            if (elements[e] is { IsSprite: false, Codepoint: '\n' })
            {
                line++;
                x = LineStartX(label, layout, line);
            }
        }
        _caretStops.Add((x, line));
        return true;
    }

    /// <summary>
    /// An empty line has no glyph to measure, so its x comes from the label's width and alignment.
    /// </summary>
    private static float LineStartX(Label label, TextLayout layout, int line)
    {
        var lines = layout.Lines;
        if (line < lines.Count && lines[line].GlyphCount > 0) return layout.Glyphs[lines[line].FirstGlyph].X;
        return label.Transform.Rect.Width * label.Alignment.Horizontal();
    }

    private static (float Top, float Height) LineBox(Label label, TextLayout layout, int line)
    {
        var lines = layout.Lines;
        var height = label.ResolvedFont?.LineHeight(label.FontSize) ?? 0f;
        if (lines.Count == 0) return (0, height);
        if (line < lines.Count) return (lines[line].Top, lines[line].Height);
        var last = lines[^1];
        return (last.Top + last.Height * (line - lines.Count + 1), last.Height);
    }

    /// <summary>The caret index nearest a screen point, or -1 when the label is missing.</summary>
    private int IndexAt(Vector2 screenPoint)
    {
        var label = _textComponent;
        if (!label.IsAlive() || !BuildCaretStops()) return -1;
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(label!.Transform, screenPoint, null, out var local)) return -1;
        var rect = label.Transform.Rect;
        // Local coordinates grow upwards, while the layout measures from the top left, hence the
        // flipped y.
        var lx = local.X - rect.XMin;
        var ly = rect.YMax - local.Y;
        var layout = label.TextLayout;
        var maxLine = 0;
        foreach (var stop in _caretStops) maxLine = Math.Max(maxLine, stop.Line);
        var line = maxLine;
        for (var l = 0; l <= maxLine; l++)
        {
            var (top, height) = LineBox(label, layout, l);
            if (ly < top + height)
            {
                line = l;
                break;
            }
        }
        var best = _caretStops.Count - 1;
        var bestDistance = float.MaxValue;
        for (var e = 0; e < _caretStops.Count; e++)
        {
            if (_caretStops[e].Line != line) continue;
            var d = MathF.Abs(_caretStops[e].X - lx);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return ElementToChar(best);
    }

    private void UpdateCaretVisuals()
    {
        var label = _textComponent;
        var show = IsFocused && IsActiveAndEnabled && label.IsAlive() && label!.IsActiveAndEnabled;
        if (!show)
        {
            if (_caret.IsAlive()) _caret!.Enabled = false;
            foreach (var image in _selectionImages) if (image.IsAlive()) image.Enabled = false;
            return;
        }
        if (!BuildCaretStops()) return;
        EnsureVisuals(label!);
        var layout = label!.TextLayout;

        // The caret shows for the first half of each cycle: at 0.85 blinks per second, about 0.59
        // of 1.18 seconds.
        var blinkOn = CaretBlinkRate <= 0 || ((Engine?.Time.UnscaledTime ?? 0) - _blinkStart) * CaretBlinkRate % 1.0 < 0.5;
        var (cx, cline) = _caretStops[CharToElement(_focus)];
        var (ctop, cheight) = LineBox(label, layout, cline);
        _caret!.Enabled = !HasSelection && blinkOn;
        _caret.Color = CaretColor;
        _caret.Transform.PlaceFromTopLeft(cx - CaretWidth * 0.5f, ctop, CaretWidth, cheight);

        var used = 0;
        if (HasSelection)
        {
            var from = CharToElement(Math.Min(_anchor, _focus));
            var to = CharToElement(Math.Max(_anchor, _focus));
            var lineFrom = _caretStops[from].Line;
            var lineTo = _caretStops[to].Line;
            for (var l = lineFrom; l <= lineTo; l++)
            {
                float x0 = float.MaxValue, x1 = float.MinValue;
                for (var e = from; e <= to; e++)
                {
                    if (_caretStops[e].Line != l) continue;
                    x0 = MathF.Min(x0, _caretStops[e].X);
                    x1 = MathF.Max(x1, _caretStops[e].X);
                }
                // Skips a line where the selection has no width, such as an empty one, and a line
                // with no stops, where x0 and x1 keep their start values.
                if (x1 <= x0) continue;
                var (top, height) = LineBox(label, layout, l);
                var image = SelectionImage(used++, label);
                image.Enabled = true;
                image.Color = SelectionColor;
                image.Transform.PlaceFromTopLeft(x0, top, x1 - x0, height);
            }
        }
        // Images left from a larger selection are turned off and kept for reuse.
        for (var i = used; i < _selectionImages.Count; i++) _selectionImages[i].Enabled = false;
    }

    /// <summary>
    /// Makes the caret anew when its node is gone or sits under a different label. The selection
    /// list is emptied too, so SelectionImage builds its images under the new label.
    /// </summary>
    private void EnsureVisuals(Label label)
    {
        if (_caretNode.IsAlive() && ReferenceEquals(_caretNode!.Parent, label.Node)) return;
        _caretNode = new Node(Name + " Caret");
        _caretNode.SetParent(label.Node, false);
        _caret = (Image)_caretNode.AddComponent(new Image { RaycastTarget = false });
        _selectionImages.Clear();
    }

    /// <summary>
    /// Grows the pool on demand. The images take no raycasts, so presses on the highlight aren't
    /// caught by them.
    /// </summary>
    private Image SelectionImage(int index, Label label)
    {
        while (_selectionImages.Count <= index)
        {
            var node = new Node(Name + " Selection");
            node.SetParent(label.Node, false);
            _selectionImages.Add((Image)node.AddComponent(new Image { RaycastTarget = false }));
        }
        return _selectionImages[index];
    }
}
