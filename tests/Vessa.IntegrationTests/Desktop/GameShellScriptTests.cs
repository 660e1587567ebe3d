using StbImageSharp;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The running game against the dev back-end, played by Scripts/shell.txt: the header, the menu,
/// settings, a support message sent, then the back key and Quit, which ends the program.
/// </summary>
public sealed class GameShellScriptTests : GameAgainstBackEnd
{
    [Fact]
    public void The_header_menu_settings_and_support_work_and_quit_ends_the_game_with_code_0()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "shell.txt");
        // Quit comes at frame 1040 (the first 540 frames leave time for the registration and first load); the frame limit is only a safety net.
        Play(TimeSpan.FromSeconds(150), "--frames", "2400", "--account", "100001", "--script", script, "--screenshot", Path.Combine(Shots, "last.png"),
            // The back key works once the tutorial is done; this run is about the screens behind it.
            "--no-tutorial");
        Assert.False(File.Exists(Path.Combine(Shots, "last.png")), "the game ran to its frame limit instead of quitting");

        var header = WindowShot("shell-header.png");
        Near((26, 33, 51), header, 270, 4); // the header bar
        Assert.True(Count(header, 300, 12, 70, 28, p => p.R > 200 && p.G > 150 && p.B < 100) > 30, "no coin count drawn"); // "1,500" in coin yellow
        Near((69, 115, 191), header, 440, 14); // the menu button
        Near((140, 89, 191), header, 84, 76); // the invitation badge

        var menu = WindowShot("shell-menu.png");
        Near((242, 237, 219), menu, 100, 310); // the menu panel
        Near((69, 140, 217), menu, 140, 498); // its Settings entry

        var settings = WindowShot("shell-settings.png");
        Near((242, 237, 219), settings, 60, 180);
        Near((77, 179, 102), settings, 330, 262); // sound effects on

        var support = WindowShot("shell-support.png");
        Near((255, 255, 255), support, 455, 312); // the address field
        Assert.True(Count(support, 90, 320, 200, 28, p => p.R < 100 && p.G < 100) > 40, "no address typed");

        var sent = WindowShot("shell-sent.png");
        Near((242, 237, 219), sent, 60, 350); // the thank-you popup
        Assert.NotEqual((255, 255, 255), Pixel(sent, 455, 312)); // and the support popup gone

        var quit = WindowShot("shell-quit.png");
        Near((204, 77, 71), quit, 440, 530); // the Quit button

        var message = Assert.Single(Server.Store.RecentSupportMessages(10));
        Assert.Equal(("player@example.org", "The arena map does not open for me.", 0), (message.Email, message.Message, message.Type));
        // Quit saved the game on the device before it ended.
        Assert.NotEmpty(Directory.GetFiles(Data, "*", SearchOption.AllDirectories));
    }

    /// <summary>A screenshot of the whole window.</summary>
    private ImageResult WindowShot(string name)
    {
        var image = Shot(name);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    /// <summary>The colour at a point, give or take the renderer's rounding.</summary>
    private static void Near((int R, int G, int B) expected, ImageResult image, int x, int y)
    {
        var p = Pixel(image, x, y);
        Assert.True(Math.Abs(p.R - expected.R) <= 3 && Math.Abs(p.G - expected.G) <= 3 && Math.Abs(p.B - expected.B) <= 3, $"({x}, {y}) is {p}, not {expected}");
    }

    private static int Count(ImageResult image, int x, int y, int width, int height, Func<(int R, int G, int B), bool> match) =>
        Area(image, x, y, x + width, y + height).Count(match);
}
