namespace Kiln.Text;

/// <summary>One laid-out line: its top and height (from the rectangle's top, downwards), width and baseline.</summary>
public readonly record struct TextLine(float Top, float Height, float Width, float Baseline, int FirstGlyph, int GlyphCount);
