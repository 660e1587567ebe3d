namespace Kiln.Text;

/// <summary>
/// A placed element of laid-out text. Coordinates are from the rectangle's top left, y downwards:
/// <see cref="X"/> is the pen position, <see cref="Top"/> the top of the glyph's own em box
/// (the baseline less its ascent), so glyphs of different sizes share a baseline.
/// </summary>
public readonly record struct LaidGlyph(
    int Element,
    int Codepoint,
    int SpriteIndex,
    int StyleIndex,
    float X,
    float Top,
    float Advance,
    float Size,
    int Line)
{
    public bool IsSprite => SpriteIndex >= 0;
}
