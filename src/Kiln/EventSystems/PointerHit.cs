using System.Numerics;
using Kiln.UI;
using Kiln.Scenes;

namespace Kiln.EventSystems;

/// <summary>One graphic under a screen point: the node it is on, its depth in the last drawn frame and its canvas.</summary>
public readonly record struct PointerHit(Graphic? Graphic, Canvas? Canvas, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => Graphic != null && Graphic.IsAlive();

    public Node? Node => Graphic?.NodeOrNull;
}
