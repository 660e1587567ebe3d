using System.Numerics;
using Kiln.App;
using Kiln.Layout;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.UI;

/// <summary>
/// Scales the main canvas so the 1024 × 576 design fits the screen (min of the two ratios), and
/// computes the preferred width of the main view's sections from the main camera's aspect: 1024 on
/// a 9:16 portrait screen and wider on squarer ones. A desktop window is resized, so both are
/// computed again whenever the screen size changes (compared once per frame) and the sections last
/// given to <see cref="Apply"/> take the new width. An unusable aspect keeps the last good values.
/// </summary>
public class QMXCanvasScaler : Behaviour
{
    /// <summary>The reference aspect: a little above 9:16, so a 9:16 screen is not corrected.</summary>
    public const double Asp16V9 = 0.5627;

    public const string MainCameraName = "Main Camera";

    /// <summary>Found on the same node when empty.</summary>
    public ResolutionScaler? _scaler;
    public float _referencePixelsPerUnit = 55;

    /// <summary>
    /// Selects the safe-area variant of the height: the safe area with its lower edge moved to the
    /// bottom of the screen, which is the full height, so the scale is the same either way.
    /// </summary>
    public bool _shouldUseSafeLayoutOffset = true;

    public Vector2 _referenceResolution = new(1024, 576);

    /// <summary>Preferred width of the main view's sections; 0 until set up.</summary>
    public float PreferedWidth;

    // The aspect correction last computed. Kept per scaler (there is one main canvas) so that no
    // value leaks between engines in one process.
    private double _diff;
    private bool _hasDiff;
    private int _screenWidth;
    private int _screenHeight;
    private LayoutElement[]? _sections;

    /// <summary>The aspect correction last computed: 1 up to 9:16, less for wider screens.</summary>
    public double Diff => _diff;

    protected override void OnCreate() => Init();

    public void Init()
    {
        if (!_scaler.IsAlive()) _scaler = GetComponent<ResolutionScaler>();
        Recompute();
    }

    public float GetScale()
    {
        var screen = Engine?.Ui.Screen;
        if (screen == null) return 1f;
        float width = screen.Width;
        float height = screen.Height;
        return MathF.Min(width / _referenceResolution.X, height / _referenceResolution.Y);
    }

    /// <summary>Rounds to 4 decimals around 1 (halves to even), so values near 1 keep their digits alike.</summary>
    public static float CustomRound(double value) => (float)Math.Round(value + 1.0, 4, MidpointRounding.ToEven) - 1f;

    public void SetDiff()
    {
        if (!TryComputeDiff(MainCameraAspect(), out var diff)) return;
        _diff = diff;
        _hasDiff = true;
    }

    public double GetDiff()
    {
        SetDiff();
        return _diff;
    }

    /// <summary>The correction for a camera aspect (width over height); false for an aspect that gives none.</summary>
    public static bool TryComputeDiff(double aspect, out double diff)
    {
        diff = 0;
        if (!double.IsFinite(aspect) || aspect <= 0) return false;
        double a = CustomRound(aspect);
        if (a <= 0) return false;
        diff = CustomRound(Asp16V9 / a);
        if (diff > 1.0) diff = 1.0;
        return diff > 0;
    }

    /// <summary>Gives every section the preferred width; the sections are kept for later screen sizes.</summary>
    public void Apply(LayoutElement[]? sections)
    {
        _sections = sections;
        if (sections == null) return;
        foreach (var section in sections)
        {
            if (section.IsAlive()) section.PreferredWidth = PreferedWidth;
        }
    }

    protected override void OnUpdate()
    {
        var screen = Engine?.Ui.Screen;
        if (screen == null || (screen.Width == _screenWidth && screen.Height == _screenHeight)) return;
        Recompute();
        Apply(_sections);
    }

    private void Recompute()
    {
        if (Engine?.Ui.Screen is { } screen)
        {
            _screenWidth = screen.Width;
            _screenHeight = screen.Height;
        }
        if (_scaler.IsAlive())
        {
            _scaler!.ScaleFactor = GetScale();
            _scaler.ReferencePixelsPerUnit = _referencePixelsPerUnit;
            _scaler.UiScaleMode = ResolutionScaler.ScaleMode.ConstantPixelSize;
            _scaler.Editable = false;
        }
        var diff = GetDiff();
        if (_hasDiff) PreferedWidth = CustomRound(_referenceResolution.X / diff);
    }

    /// <summary>The aspect of the camera named "Main Camera"; the screen's without one.</summary>
    private double MainCameraAspect()
    {
        var camera = Node.Scene?.Find(MainCameraName)?.GetComponent<Camera>();
        if (camera.IsAlive()) return camera!.Aspect;
        var screen = Engine?.Ui.Screen;
        return screen is { Height: > 0 } ? screen.Width / (double)screen.Height : double.NaN;
    }
}
