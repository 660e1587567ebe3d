using System.Numerics;
using Kiln.UI;

namespace Vessa.Desktop.Demos;

/// <summary>What the UI demos share: a phone-sized canvas.</summary>
internal static class DemoUi
{
    public static readonly Vector2 ReferenceResolution = new(540, 960);

    /// <summary>Scales a root canvas so the demo is laid out on a phone-sized screen.</summary>
    public static ResolutionScaler PhoneScaler() =>
        new() { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = ReferenceResolution };
}
