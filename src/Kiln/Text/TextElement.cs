namespace Kiln.Text;

/// <summary>One visible element of parsed text: a code point, or an inline sprite (<see cref="SpriteIndex"/> ≥ 0).</summary>
public readonly record struct TextElement(int Codepoint, int StyleIndex, int SpriteIndex = -1)
{
    public bool IsSprite => SpriteIndex >= 0;
}
