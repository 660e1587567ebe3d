using System.Numerics;
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// Sets the scale of the root canvas on its node: a constant factor, or one that fits a reference
/// resolution to the screen (matching width, height or a blend of the two in log space, or the
/// expanding or shrinking fit).
/// </summary>
public sealed class ResolutionScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScaleMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);
    private float _match;

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor used in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = float.IsFinite(value) && value > 0 ? value : 1f; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _referenceResolution;
    }

    public ScaleMatchMode MatchMode { get; set; } = ScaleMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Sprite pixels per layout unit at pixels-per-unit 100 (sliced borders are scaled by it).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Not editable in an editor; kept for templates that set it.</summary>
    public bool Editable { get; set; } = true;

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || width <= 0 || height <= 0) return _scaleFactor;
        var w = width / _referenceResolution.X;
        var h = height / _referenceResolution.Y;
        return MatchMode switch
        {
            ScaleMatchMode.Expand => MathF.Min(w, h),
            ScaleMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), _match)),
        };
    }

    internal void Apply(Canvas canvas, Screen screen)
    {
        canvas.ScaleFactor = ComputeScale(screen.Width, screen.Height);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
