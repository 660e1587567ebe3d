/*
 * Runs the UI demo twice, once untouched and once with a scripted click on a button, and compares
 * the event label's area in the two final screenshots. Both runs use the same frame count and the
 * same data folder, one after the other, so the click is the intended difference between them.
 */
using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class UiDemoButtonTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    // The demo's event label, window pixels (y down), and the "Buy" button's centre.
    private const int LabelLeft = 24, LabelTop = 902, LabelWidth = 176, LabelHeight = 46;
    /// <summary>
    /// Goes into the script's click step, so it must stay inside the button if the demo's layout
    /// moves.
    /// </summary>
    private const int BuyX = 70, BuyY = 876;

    [Fact]
    public void A_scripted_click_on_a_bound_button_rewrites_the_label_of_the_windows_controller()
    {
        var before = Shot("before.png", null);
        var after = Shot("after.png", $"frame 5 click {BuyX} {BuyY}\n");

        var changed = 0;
        for (var y = LabelTop; y < LabelTop + LabelHeight; y++)
        {
            for (var x = LabelLeft; x < LabelLeft + LabelWidth; x++)
            {
                // One index serves both pictures, which holds only while they have the same size.
                var i = (y * before.Width + x) * 4;
                // Sums the differences of the three channels: 25 + 20 + 15 = 60 is not yet a
                // change, 61 is. Slight shading differences stay uncounted.
                if (Math.Abs(before.Data[i] - after.Data[i]) + Math.Abs(before.Data[i + 1] - after.Data[i + 1]) + Math.Abs(before.Data[i + 2] - after.Data[i + 2]) > 60) changed++;
            }
        }
        // The label covers 176 * 46 = 8,096 pixels; rewritten text alters only its strokes, hence
        // the low threshold.
        Assert.True(changed > 100, $"only {changed} pixels of the event label changed");
    }

    /// <summary>
    /// A null script runs the demo without input; otherwise the text is saved beside the picture as
    /// name plus ".txt" and passed on.
    /// </summary>
    private ImageResult Shot(string name, string? script)
    {
        var shot = Path.Combine(_folder, name);
        var arguments = new List<string> { "--demo", "ui", "--frames", "15", "--screenshot", shot, "--data", Path.Combine(_folder, "data") };
        if (script != null)
        {
            var path = Path.Combine(_folder, name + ".txt");
            File.WriteAllText(path, script);
            arguments.AddRange(["--script", path]);
        }
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90), [.. arguments]);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }
}
