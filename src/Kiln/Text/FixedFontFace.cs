namespace Kiln.Text;

/// <summary>
/// A face with fixed, size-proportional metrics: every glyph advances half the size, lines are 1.25
/// sizes apart and the baseline is one size below a line's top. Used headless, so that text layout
/// is exact and repeatable in tests.
/// </summary>
public sealed class FixedFontFace : IFontFace
{
    public const float AdvanceFactor = 0.5f;
    public const float LineHeightFactor = 1.25f;

    public static FixedFontFace Instance { get; } = new();

    public string Name => "Fixed";

    public float LineHeight(float size) => size * LineHeightFactor;

    public float Ascent(float size) => size;

    public bool TryGetAdvance(int codepoint, float size, out float advance)
    {
        if (codepoint < 32 && codepoint != '\t')
        {
            advance = 0;
            return false;
        }
        advance = size * AdvanceFactor;
        return true;
    }
}
