using System.Globalization;
using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// Fits the loading picture to a few known screen shapes: the main camera's aspect (width over
/// height) picks a pair of vertical offsets; any other shape keeps the picture as laid out.
/// </summary>
public sealed class LoadingScreenAdjuster : Component
{
    public RectTransform? _transform;

    /// <summary>By the aspect with two decimals and the dot as separator: offsetMax.y, offsetMin.y.</summary>
    public static IReadOnlyDictionary<string, (float Max, float Min)> Fits { get; } = new Dictionary<string, (float, float)>(StringComparer.Ordinal)
    {
        ["0.56"] = (114.65f, -116.05f),
        ["0.62"] = (103.7f, -104.9f),
        ["0.47"] = (134.15f, -134.75f),
        ["0.75"] = (85.55f, -86.35f),
    };

    /// <summary>
    /// The table key of an aspect. The key is data, not display text: formatted the same on every
    /// device, so a comma-decimal system still finds "0.56".
    /// </summary>
    public static string KeyOf(double aspect)
    {
        var text = aspect.ToString("F2", CultureInfo.InvariantCulture);
        return text.Length > 4 ? text[..4] : text;
    }

    protected override void OnCreate() => Fit(MainCameraAspect());

    /// <summary>Moves the picture for a known aspect; false (nothing changed) for any other.</summary>
    public bool Fit(double aspect)
    {
        if (_transform == null || !double.IsFinite(aspect) || !Fits.TryGetValue(KeyOf(aspect), out var fit)) return false;
        _transform.OffsetMax = new Vector2(_transform.OffsetMax.X, fit.Max);
        _transform.OffsetMin = new Vector2(_transform.OffsetMin.X, fit.Min);
        return true;
    }

    private double MainCameraAspect()
    {
        var camera = Node.Scene?.Find(QMXCanvasScaler.MainCameraName)?.GetComponent<Camera>();
        if (camera.IsAlive()) return camera!.Aspect;
        var screen = Engine?.Ui.Screen;
        return screen is { Height: > 0 } ? screen.Width / (double)screen.Height : double.NaN;
    }
}
