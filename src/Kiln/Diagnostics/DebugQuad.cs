using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.Diagnostics;

/// <summary>
/// Fills its node's rectangle with a flat colour. A bare-bones graphic for test scenes and for
/// checking a backend before any real UI is on screen.
/// </summary>
public sealed class DebugQuad : Component
{
    public Color Color = Color.White;
}
