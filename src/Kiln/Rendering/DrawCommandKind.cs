namespace Kiln.Rendering;

public enum DrawCommandKind
{
    /// <summary>Indexed triangles from the draw list's vertex and index buffers.</summary>
    Mesh,
    /// <summary>One text glyph drawn by the backend from its font's atlas.</summary>
    Glyph,
    /// <summary>Starts clipping to <see cref="DrawCommand.Clip"/> (already intersected with the outer clip).</summary>
    PushClip,
    /// <summary>Ends the innermost clip; the outer one, if any, applies again.</summary>
    PopClip,
}
