using System.Numerics;
using Kiln.Text;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.Rendering;

/// <summary>
/// One entry of a <see cref="DrawList"/>. Meshes refer to ranges of the list's buffers; glyphs carry
/// their font, code point and a local-to-world transform so the backend can place the atlas quad.
/// Every command records the clip in force (<see cref="HasClip"/>, <see cref="Clip"/> in world units).
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture? Texture;
    public UiMaterial Material;
    public int VertexStart;
    public int VertexCount;
    public int IndexStart;
    public int IndexCount;
    public bool HasClip;
    public Rect Clip;

    /// <summary>The graphic that produced the command (null for clip commands).</summary>
    public object? Source;

    public IFontFace? Font;
    public int Codepoint;
    public float FontSize;
    public Rgba32 Color;
    /// <summary>Horizontal shear of the glyph's top relative to its bottom, as a fraction of its height (italic).</summary>
    public float Skew;
    /// <summary>Left end of the glyph's pen position and the top of its line box, in the label's local units (y-up).</summary>
    public Vector2 Position;
    /// <summary>Label local space to world space.</summary>
    public Matrix3x2 Transform;
}
