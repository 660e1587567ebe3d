namespace Kiln.Text;

/// <summary>
/// A typeface's metrics at any size, in the units the text is laid out in. The backend's faces also
/// know how to draw their glyphs; the engine only measures.
/// </summary>
public interface IFontFace
{
    string Name { get; }

    /// <summary>Distance from one line's top to the next at <paramref name="size"/>.</summary>
    float LineHeight(float size);

    /// <summary>Distance from a line's top to its baseline at <paramref name="size"/>.</summary>
    float Ascent(float size);

    /// <summary>Horizontal advance of a code point at <paramref name="size"/>; false when the face has no glyph for it.</summary>
    bool TryGetAdvance(int codepoint, float size, out float advance);
}
