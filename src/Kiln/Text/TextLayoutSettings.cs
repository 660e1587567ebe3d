using Kiln.Layout;
using Kiln.Resources;

namespace Kiln.Text;

/// <summary>Inputs of a text layout besides the text itself.</summary>
public readonly record struct TextLayoutSettings(
    IFontFace Font,
    float FontSize,
    float Width,
    float Height,
    bool Wrap = true,
    TextOverflow Overflow = TextOverflow.Overflow,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    float LineSpacing = 1f,
    SpriteSheet? Sprites = null);
