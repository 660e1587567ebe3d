/*
 * Renders the UI demo for a few frames and compares single pixels of the final screenshot with a
 * table of expected colours. The table pairs points inside a mask or fill with points just
 * outside: where a piece is clipped or empty, the colour of what lies behind it must show, as with
 * the inner mask, beyond which the outer content's green is expected. The table, the window size
 * and the demo's layout have to change together.
 */
using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class UiDemoPixelTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    // Window pixels (y down) of the demo's flat-coloured pieces and the colour each must show.
    private static readonly (string What, int X, int Y, (byte R, byte G, byte B) Expected)[] Points =
    [
        ("panel", 140, 120, (200, 60, 60)),
        ("outer mask, inside", 330, 120, (40, 170, 90)),
        ("outer mask, clipped away", 290, 120, (30, 40, 70)),
        ("inner mask, inside", 400, 120, (50, 90, 220)),
        ("inner mask, clipped to the outer content", 500, 120, (40, 170, 90)),
        ("radial fill, filled quarter", 170, 300, (250, 200, 40)),
        ("radial fill, empty quarter", 70, 300, (30, 40, 70)),
        ("radial fill, empty lower half", 170, 390, (30, 40, 70)),
        ("overlay above a later panel", 270, 900, (240, 240, 120)),
        ("icon strip, the coin icon's face", 36, 20, (247, 201, 64)),
        ("icon strip, the star icon's face", 144, 20, (255, 210, 40)),
        ("icon strip, the backing between two icons", 54, 20, (199, 206, 225)),
    ];

    [Fact]
    public void The_ui_demo_draws_panels_masks_fills_the_overlay_and_the_icons_where_they_belong()
    {
        var shot = Path.Combine(_folder, "ui.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "ui", "--frames", "10", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Checked first because the table's coordinates hold only for this size; another width
        // would also make them land on other pieces.
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Mismatches are collected so that one failing run lists every wrong point, which helps
        // tell a moved layout from one broken piece.
        var wrong = new List<string>();
        foreach (var (what, x, y, expected) in Points)
        {
            // Four bytes per pixel, row by row: the panel's point (140, 120) starts at byte (120 *
            // 540 + 140) * 4 = 259,760.
            var i = (y * image.Width + x) * 4;
            var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            // Up to 3 levels off is accepted on each channel: for the panel's (200, 60, 60), a red
            // of 203 passes and 204 fails. Bytes are subtracted as int, so a negative difference
            // does not wrap.
            if (Math.Abs(r - expected.R) > 3 || Math.Abs(g - expected.G) > 3 || Math.Abs(b - expected.B) > 3)
                wrong.Add($"{what} at ({x}, {y}): ({r}, {g}, {b}), expected ({expected.R}, {expected.G}, {expected.B})");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
