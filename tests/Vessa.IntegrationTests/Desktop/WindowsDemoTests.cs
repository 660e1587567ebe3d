using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class WindowsDemoTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-windows-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Two_popups_opened_and_a_tap_on_the_dim_background_leave_the_second_over_the_dimmed_page()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "popups.txt");
        var shot = Path.Combine(_folder, "popups.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "windows", "--frames", "90", "--screenshot", shot, "--script", script, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var settings = output.IndexOf("popup shown: Settings", StringComparison.Ordinal);
        Assert.True(settings >= 0 && output.IndexOf("popup shown: InviteFriends", settings, StringComparison.Ordinal) > settings, output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal((90, 120, 220), Pixel(image, 270, 480)); // the invite popup, undimmed
        // Where only the closed settings popup stood: the page, dimmed.
        var (r, g, b) = Pixel(image, 70, 480);
        Assert.True(r < 50 && g < 90 && b < 70 && g > r, $"({r}, {g}, {b}) is not the dimmed page");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
