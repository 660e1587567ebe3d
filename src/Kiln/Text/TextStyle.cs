using Kiln.Mathematics;

namespace Kiln.Text;

/// <summary>The look of a run of rich text. A size is either absolute or a multiple of the label's size.</summary>
public readonly record struct TextStyle(
    bool HasColor,
    Rgba32 Color,
    bool Bold,
    bool Italic,
    float AbsoluteSize,
    float SizeScale,
    int LinkIndex)
{
    public static TextStyle Plain => new(false, default, false, false, 0f, 1f, -1);

    /// <summary>The size in use for a label whose own size is <paramref name="baseSize"/>, capped.</summary>
    public float ResolveSize(float baseSize) =>
        Math.Clamp(AbsoluteSize > 0 ? AbsoluteSize : baseSize * SizeScale, RichTextParser.MinSize, RichTextParser.MaxSize);
}
