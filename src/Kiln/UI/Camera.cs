using System.Numerics;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// The view the UI is seen through. UI world units are screen pixels (y-up, origin bottom left), so
/// the camera maps world to screen one to one; it gives the viewport conversions and the aspect.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _aspect;

    /// <summary>Width over height of the view: the screen's unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var screen = CurrentScreen();
            return screen is { Height: > 0 } ? screen.Width / (float)screen.Height : 1f;
        }
        set => _aspect = float.IsFinite(value) && value > 0 ? value : null;
    }

    /// <summary>Forgets a set aspect so the screen's is used again.</summary>
    public void ResetAspect() => _aspect = null;

    public Rect PixelRect
    {
        get
        {
            // Outside a scene a camera has no screen to cover.
            var screen = CurrentScreen();
            return screen is null ? default : new Rect(0, 0, screen.Width, screen.Height);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => world;

    public Vector3 ScreenToWorldPoint(Vector3 screen) => screen;

    /// <summary>Screen pixels to 0..1 across the camera's view.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var rect = PixelRect;
        return new Vector3(rect.Width > 0 ? (screen.X - rect.X) / rect.Width : 0, rect.Height > 0 ? (screen.Y - rect.Y) / rect.Height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var rect = PixelRect;
        return new Vector3(rect.X + viewport.X * rect.Width, rect.Y + viewport.Y * rect.Height, viewport.Z);
    }

    private Screen? CurrentScreen() => Engine?.Ui.Screen;
}
