/*
 * Runs the desktop program's windows demo with a script of clicks and keys, then judges it by exit
 * code, printed output and screenshots. Each test builds its paths under one temporary folder,
 * passes them to DesktopProgram.Run, checks the exit code and only then opens the pictures. Pixel
 * reads single colours out of the decoded images. The coordinates and colours in the asserts
 * belong to a 540 by 960 frame and to the demo's layout, so a change to either means changing them
 * too.
 */
using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class WindowsDemoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so saved data and pictures never
    /// pass from one test to the next.
    /// </summary>
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Two_popups_opened_and_a_tap_on_the_dim_background_leave_the_second_over_the_dimmed_page()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "popups.txt");
        var shot = Path.Combine(_folder, "popups.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "windows", "--frames", "90", "--screenshot", shot, "--script", script, "--data", Path.Combine(_folder, "data"));
        // Checked before the picture is read: after a failed run a missing file would otherwise
        // hide the program's own output.
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var settings = output.IndexOf("popup shown: Settings", StringComparison.Ordinal);
        // The second search starts where the first text was found, which proves the order. A
        // missing first text gives -1, and the && then keeps that from being used as a start
        // index.
        Assert.True(settings >= 0 && output.IndexOf("popup shown: InviteFriends", settings, StringComparison.Ordinal) > settings, output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal((90, 120, 220), Pixel(image, 270, 480)); // the invite popup, undimmed
        // Where only the closed settings popup stood: the page, dimmed.
        var (r, g, b) = Pixel(image, 70, 480);
        // Bounds rather than an exact colour. The undimmed home page is (70, 130, 90), which fails
        // all three limits, and g > r also rules out plain black.
        Assert.True(r < 50 && g < 90 && b < 70 && g > r, $"({r}, {g}, {b}) is not the dimmed page");
    }

    [Fact]
    public void A_screenshot_step_writes_its_frame_beside_the_last_one_and_needs_the_last_one_given()
    {
        var popups = File.ReadAllText(Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "popups.txt"));
        var script = Path.Combine(_folder, "steps.txt");
        // The page's Alert button first, then the popups; the alert line stays over the dimmed page.
        File.WriteAllText(script, "frame 2 click 460 750\n" + popups + "\nframe 25 screenshot settings.png\n");
        var shots = Path.Combine(_folder, "shots");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "windows", "--frames", "60", "--screenshot", Path.Combine(shots, "last.png"), "--script", script, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        // The step names only settings.png; the program puts it in the folder of the --screenshot
        // path, which this test never creates itself.
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(shots, "settings.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((210, 130, 60), Pixel(image, 270, 420)); // the settings popup, before the tap closes it
        // Counts over 44 rows of 460 pixels instead of testing one point, so the result does not
        // hang on where a single letter falls.
        var warning = Enumerable.Range(120, 44).SelectMany(y => Enumerable.Range(40, 460).Select(x => Pixel(image, x, y)))
            .Count(p => p.R > 230 && p.G is > 170 and < 225 && p.B < 90);
        Assert.True(warning > 20, $"{warning} pixels of the warning colour in the alert line");
        Assert.True(File.Exists(Path.Combine(shots, "last.png")));

        // The same script without --screenshot leaves its screenshot step no folder to write to,
        // so the run must end with an error that says so.
        var (refused, message) = DesktopProgram.Run(TimeSpan.FromSeconds(30), "--demo", "windows", "--frames", "5", "--script", script, "--data", Path.Combine(_folder, "data"));
        Assert.NotEqual(0, refused);
        Assert.Contains("screenshot steps need --screenshot", message);
    }

    [Fact]
    public void The_checked_in_script_walks_the_tabs_two_popups_an_alert_the_dim_background_and_the_back_key()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "windows.txt");
        var shots = Path.Combine(_folder, "walk");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "windows", "--frames", "135", "--screenshot", Path.Combine(shots, "last.png"), "--script", script, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        ImageResult Shot(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(shots, name)), ColorComponents.RedGreenBlueAlpha);

        var tabs = Shot("1-tabs.png");
        var tab = Pixel(tabs, 54, 905); // the first tab of the bar
        // A tab counts as dark with more blue than red; the limits leave room for shading.
        Assert.True(tab.B > tab.R && tab.R < 70 && tab.B < 110, $"{tab} is not a tab of the bar");
        Assert.Equal((70, 130, 90), Pixel(tabs, 70, 480)); // the home page, undimmed

        var settings = Shot("2-settings.png");
        var (r, g, b) = Pixel(settings, 20, 480);
        Assert.True(r < 50 && g < 90 && b < 70 && g > r, $"({r}, {g}, {b}) is not the dimmed page");
        Assert.Equal((210, 130, 60), Pixel(settings, 270, 400)); // the settings popup's panel

        var alert = Shot("3-alert.png");
        var warning = Enumerable.Range(120, 44).SelectMany(y => Enumerable.Range(40, 460).Select(x => Pixel(alert, x, y)))
            .Count(p => p.R > 230 && p.G is > 170 and < 225 && p.B < 90);
        Assert.True(warning > 20, $"{warning} pixels of the warning colour in the alert line");

        Assert.Equal((90, 120, 220), Pixel(Shot("4-invite.png"), 270, 480)); // the queued popup, after the tap
        Assert.Equal((70, 130, 90), Pixel(Shot("5-clear.png"), 70, 480)); // full brightness after the back key
        var shop = Pixel(Shot("6-shop.png"), 70, 480);
        // Each channel may be off by 2, so red passes from 138 to 142.
        Assert.True(Math.Abs(shop.R - 140) <= 2 && Math.Abs(shop.G - 89) <= 2 && Math.Abs(shop.B - 51) <= 2, $"{shop} is not the shop page");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows lie one after another with four bytes a pixel, which is why callers decode as
        // RedGreenBlueAlpha. In a 540 wide image (270, 480) is pixel 259470, so its red is at byte
        // 1037880. An x at or past the width would read from a later row.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
