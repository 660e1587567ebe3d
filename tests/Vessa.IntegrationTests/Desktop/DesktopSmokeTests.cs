/*
 * Runs the built desktop program through DesktopProgram.Run and judges it from outside, by its
 * exit code and the screenshot it leaves. Each test gets its own temporary folder, removed on
 * Dispose.
 */
using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class DesktopSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_program_runs_a_few_frames_and_saves_a_screenshot_that_shows_something()
    {
        // The shots folder is not created here, so the test also needs the program to create it.
        var shot = Path.Combine(_folder, "shots", "frame.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--frames", "20", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = new HashSet<uint>();
        // Four bytes make a pixel, so this samples every 97th: 5,345 of the 518,400. As 97 shares
        // no factor with the width of 540, the samples drift across the columns.
        for (var i = 0; i < image.Data.Length; i += 4 * 97) colours.Add(BitConverter.ToUInt32(image.Data, i));
        Assert.True(colours.Count > 2, $"the screenshot is nearly one flat colour ({colours.Count} colours)");
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--server", "ftp://example")]
    [InlineData("--bogus", "1")]
    [InlineData("--demo", "nothing-like-this")]
    public void Bad_options_are_refused_with_a_usage_exit_code(string option, string value)
    {
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(60), option, value);
        Assert.True(exitCode == 64, $"exit code {exitCode}:\n{output}");
    }
}
