using System.Numerics;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// Draws text in its rectangle: font size, colour, alignment, wrapping, overflow, line spacing, an
/// outline and a drop shadow, and (with <see cref="RichText"/>) markup for colour, bold, italic, size,
/// inline sprites from <see cref="Sprites"/> and links (<see cref="FindLinkAt"/>). Player text must be
/// passed through <see cref="Kiln.Text.RichText.Escape"/> first. The layout is redone only when the
/// text, a setting or the rectangle's size changes. Its preferred size is the text's size.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private const float ItalicSkew = 0.2f;

    private RichTextDocument _document = new();
    private TextLayout _layout = new();
    private string _text = string.Empty;
    private float _fontSize = 32f;
    private IFontFace? _font;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private TextOverflow _overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bold;
    private bool _italic;
    private SpriteSheet? _sprites;
    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    private Vector2 _laidSize = new(float.NaN);
    private IFontFace? _laidFont;
    private bool[] _visible = [];

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _parseDirty = true;
            Changed();
        }
    }

    public float FontSize { get => _fontSize; set => SetLayout(ref _fontSize, float.IsFinite(value) ? Math.Clamp(value, RichTextParser.MinSize, RichTextParser.MaxSize) : 32f); }

    /// <summary>The face to use; none: the UI system's default font.</summary>
    public IFontFace? Font { get => _font; set { if (ReferenceEquals(_font, value)) return; _font = value; Changed(); } }

    public TextAnchor Alignment { get => _alignment; set => SetLayout(ref _alignment, value); }

    public bool Wrap { get => _wrap; set => SetLayout(ref _wrap, value); }

    public TextOverflow Overflow { get => _overflow; set => SetLayout(ref _overflow, value); }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set => SetLayout(ref _lineSpacing, float.IsFinite(value) ? value : 1f); }

    /// <summary>Markup is read; off: the text shows exactly as given.</summary>
    public bool RichText { get => _richText; set { if (_richText == value) return; _richText = value; _parseDirty = true; Changed(); } }

    public bool Bold { get => _bold; set => _bold = value; }

    public bool Italic { get => _italic; set => _italic = value; }

    /// <summary>Where &lt;sprite name="x"&gt; finds its sprites.</summary>
    public SpriteSheet? Sprites { get => _sprites; set { if (ReferenceEquals(_sprites, value)) return; _sprites = value; Changed(); } }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>0 for none; the outline is this fraction of a tenth of the font size wide (at least one unit).</summary>
    public float OutlineWidth { get; set; }

    public bool ShadowEnabled { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Shadow offset in layout units (y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>The parsed text.</summary>
    public RichTextDocument Document
    {
        get
        {
            EnsureParsed();
            return _document;
        }
    }

    /// <summary>The text laid out in the current rectangle.</summary>
    public TextLayout TextLayout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The face in use; none for a label outside a scene that names no face.</summary>
    public IFontFace? ResolvedFont => _font ?? Engine?.Ui.DefaultFont;

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => TextLayout.PreferredWidth;
    public float PreferredHeight => TextLayout.PreferredHeight;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>True while a change waits for the next layout of the text.</summary>
    public bool IsLayoutDirty => _layoutDirty || _parseDirty;

    /// <summary>Reads the markup again and redoes the layout (after sprites or a font changed in place).</summary>
    public virtual void SetAllDirty()
    {
        _parseDirty = true;
        Changed();
    }

    /// <summary>Redoes the layout of the text as it stands.</summary>
    public virtual void SetTextLayoutDirty() => Changed();

    /// <summary>The index of the link under a screen point, or -1.</summary>
    public int FindLinkAt(Vector2 screenPoint, Camera? camera = null)
    {
        if (!UiGeometry.ScreenPointToLocalPointInRectangle(Transform, screenPoint, camera, out var local)) return -1;
        var rect = Transform.Rect;
        return TextLayout.FindLink(local.X - rect.XMin, rect.YMax - local.Y);
    }

    /// <summary>The link under a screen point.</summary>
    public bool TryGetLinkAt(Vector2 screenPoint, Camera? camera, out TextLink link)
    {
        var index = FindLinkAt(screenPoint, camera);
        if (index < 0)
        {
            link = null!;
            return false;
        }
        link = _document.LinkList[index];
        return true;
    }

    private void Changed()
    {
        _layoutDirty = true;
        SetLayoutDirty();
    }

    private void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        _layoutDirty = true;
        RichTextParser.Parse(_text, _richText, _document);
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var size = Transform.Size;
        var font = ResolvedFont;
        if (!_layoutDirty && size == _laidSize && ReferenceEquals(font, _laidFont)) return;
        _layoutDirty = false;
        _laidSize = size;
        _laidFont = font;
        // Without a face there is nothing to measure: no text until the label joins a scene.
        if (font == null) _layout.Clear();
        else _layout.Layout(_document, new TextLayoutSettings(font, _fontSize, size.X, size.Y, _wrap, _overflow, _alignment, _lineSpacing, _sprites));
    }

    internal override void ResetForClone(Node owner)
    {
        base.ResetForClone(owner);
        // The parsed text and its layout are this label's own working state.
        _document = new RichTextDocument();
        _layout = new TextLayout();
        _visible = [];
        _parseDirty = true;
        _layoutDirty = true;
    }

    protected internal override void Populate(DrawList list, float alpha)
    {
        EnsureLayout();
        var glyphs = _layout.Glyphs;
        if (glyphs.Count == 0) return;
        var font = _laidFont!;
        var world = Transform.LocalToWorldMatrix;
        var m = UiGeometry.To2D(world);
        var rect = Transform.Rect;
        var origin = new Vector2(rect.XMin, rect.YMax);
        var outline = OutlineWidth > 0 ? MathF.Max(1f, OutlineWidth * _fontSize * 0.1f) : 0f;
        var reach = outline + (ShadowEnabled ? MathF.Max(MathF.Abs(ShadowOffset.X), MathF.Abs(ShadowOffset.Y)) : 0f);
        if (!MarkVisible(list, m, origin, reach)) return;

        if (ShadowEnabled) EmitGlyphs(list, font, m, origin + ShadowOffset, alpha, ShadowColor, true);
        if (outline > 0)
        {
            // Up to two pixels wide on screen, the four straight offsets cover the glyph as the eight
            // do: the corners they leave are under a third of the width, within the edge smoothing.
            var onScreen = outline * new Vector2(m.M11, m.M12).Length();
            var passes = onScreen <= 2f ? 4 : 8;
            for (var i = 0; i < passes; i++)
            {
                var angle = i * 2f * MathF.PI / passes;
                EmitGlyphs(list, font, m, origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline, alpha, OutlineColor, true);
            }
        }
        EmitGlyphs(list, font, m, origin, alpha, default, false);
        EmitSprites(list, world, origin, alpha);
    }

    /// <summary>
    /// Marks the glyphs that may show inside the clip in force: the rest are not drawn at all (a
    /// scrolled list's text is mostly outside its mask). Each glyph's box is padded by half its size
    /// (italic lean, overhangs, fake bold) and <paramref name="reach"/> (outline, shadow). False when
    /// none can show.
    /// </summary>
    private bool MarkVisible(DrawList list, in Matrix3x2 m, Vector2 origin, float reach)
    {
        var glyphs = _layout.Glyphs;
        if (_visible.Length < glyphs.Count) _visible = new bool[Math.Max(glyphs.Count, _visible.Length * 2)];
        if (!list.HasClip)
        {
            Array.Fill(_visible, true, 0, glyphs.Count);
            return true;
        }
        if (list.ClipIsEmpty) return false;
        var clip = list.CurrentClip;
        var any = false;
        for (var g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            var pad = glyph.Size * 0.5f + reach;
            var x0 = origin.X + glyph.X - pad;
            var x1 = origin.X + glyph.X + glyph.Advance + pad;
            var y1 = origin.Y - glyph.Top + pad;
            var y0 = origin.Y - glyph.Top - glyph.Size * 1.25f - pad;
            var a = Vector2.Transform(new Vector2(x0, y0), m);
            var b = Vector2.Transform(new Vector2(x1, y0), m);
            var c = Vector2.Transform(new Vector2(x1, y1), m);
            var d = Vector2.Transform(new Vector2(x0, y1), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            var visible = clip.Overlaps(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
            _visible[g] = visible;
            any |= visible;
        }
        return any;
    }

    /// <summary>One pass over the glyphs; an override colour (shadow, outline) replaces every glyph's own.</summary>
    private void EmitGlyphs(DrawList list, IFontFace font, in Matrix3x2 m, Vector2 origin, float alpha, Color overrideColor, bool useOverride)
    {
        var glyphs = _layout.Glyphs;
        var styles = _document.StyleList;
        var baseColor = Color * TintColor;
        for (var g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            if (!_visible[g] || glyph.IsSprite || glyph.Codepoint == ' ' || glyph.Codepoint == '\t') continue;
            var style = styles[glyph.StyleIndex];
            Color color;
            if (useOverride) color = overrideColor with { A = overrideColor.A * baseColor.A };
            else color = style.HasColor ? style.Color.ToColor() with { A = style.Color.A / 255f * baseColor.A } : baseColor;
            var c32 = (color with { A = color.A * alpha }).ToRgba32();
            if (c32.A == 0) continue;
            var skew = style.Italic || _italic ? ItalicSkew : 0f;
            var position = new Vector2(origin.X + glyph.X, origin.Y - glyph.Top);
            var codepoint = font.TryGetAdvance(glyph.Codepoint, glyph.Size, out _) ? glyph.Codepoint : '?';
            list.AddGlyph(font, codepoint, glyph.Size, position, m, c32, skew, this);
            if (style.Bold || _bold)
            {
                // Fake bold: a second pass nudged right.
                list.AddGlyph(font, codepoint, glyph.Size, position + new Vector2(MathF.Max(0.5f, glyph.Size * 0.04f), 0), m, c32, skew, this);
            }
        }
    }

    private void EmitSprites(DrawList list, in Matrix4x4 world, Vector2 origin, float alpha)
    {
        if (_sprites == null) return;
        var glyphs = _layout.Glyphs;
        var tinted = Color * TintColor;
        var color = (tinted with { A = tinted.A * alpha }).ToRgba32();
        for (var g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            if (!_visible[g] || !glyph.IsSprite || !_sprites.TryGetSprite(_document.SpriteList[glyph.SpriteIndex], out var sprite)) continue;
            var r = sprite.Rect;
            var tex = sprite.Texture;
            var x0 = origin.X + glyph.X;
            var y1 = origin.Y - glyph.Top;
            list.BeginMesh();
            // Inline sprites keep their own colours (white tint), faded with the label.
            var white = new Rgba32(255, 255, 255, color.A);
            AddQuad(list, world, x0, y1 - glyph.Size, x0 + glyph.Advance, y1,
                r.X / tex.Width, (r.Y + r.Height) / tex.Height, (r.X + r.Width) / tex.Width, r.Y / tex.Height, white);
            list.EndMesh(tex, Material, this);
        }
    }
}
