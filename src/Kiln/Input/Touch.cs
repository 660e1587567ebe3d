using System.Numerics;

namespace Kiln.Input;

/// <summary>
/// One finger this frame: its id (the desktop mouse is finger 0), its position in screen pixels
/// (y up from the bottom left), its phase and the seconds since its phase or position last changed.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase, float DeltaTime = 0f)
{
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
