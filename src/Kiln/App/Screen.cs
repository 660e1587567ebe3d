using Kiln.Mathematics;

namespace Kiln.App;

/// <summary>
/// The drawing surface's size in pixels, its safe area (the part not covered by notches or system bars,
/// origin bottom left) and its density. The backend sets it once per frame; headless it stays at the
/// portrait default.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float DefaultDpi = 160f;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public Rect SafeArea { get; private set; } = new(0, 0, DefaultWidth, DefaultHeight);

    /// <summary>Keeps the display awake while the game runs (the platform's screen-saver switch).</summary>
    public bool NeverSleep { get; set; }
    public float Dpi { get; private set; } = DefaultDpi;

    /// <summary>True while the screen is at least as high as wide.</summary>
    public bool IsPortrait => Height >= Width;

    /// <summary>Updates the surface. Non-positive sizes (a minimised window) keep the last real size; the
    /// safe area defaults to the whole surface and is clipped to it.</summary>
    public void Set(int width, int height, Rect? safeArea = null, float? dpi = null)
    {
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
        var full = new Rect(0, 0, Width, Height);
        SafeArea = safeArea is { } area && area.TryIntersect(full, out var clipped) ? clipped : full;
        if (dpi is { } d && float.IsFinite(d) && d > 0) Dpi = d;
    }
}
