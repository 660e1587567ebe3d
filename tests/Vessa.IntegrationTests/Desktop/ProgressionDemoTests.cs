/*
 * Plays the progression demo once through the desktop program with a checked-in input script, then
 * judges the run by what it leaves behind: the exit code, the printed lines and the named
 * screenshots. Each picture is decoded to RGBA bytes and read through Pixel, on which Count
 * builds; the colour predicates tell Count what to look for, while Near holds a single pixel to
 * one exact colour. The run has to succeed before any picture is opened. Coordinates are window
 * pixels counted from the top left, so moving a piece of the demo's layout means moving its
 * numbers here.
 */
using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class ProgressionDemoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the screenshots and the program's data start
    /// in a folder of their own.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_scripted_run_shows_the_level_up_the_mission_popups_and_the_map_in_both_modes()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "progression.txt");
        // The script's screenshots are read from the folder of the --screenshot path, so both must
        // keep using this one.
        var shots = Path.Combine(_temp.Path, "shots");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(120),
            "--demo", "progression", "--frames", "320", "--screenshot", Path.Combine(shots, "last.png"), "--script", script, "--data", Path.Combine(_temp.Path, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        // Each step followed from the player's clicks, and each paid once.
        foreach (var line in new[]
        {
            "over the main view", "level-up 3", "level-up paid, 1950 coins", "mission 1 completed", "mission rewards",
            "mission reward paid, 2250 coins", "map", "new arena 3", "arena level 3",
        })
            Assert.Contains("progression: " + line + "\n", output.ReplaceLineEndings("\n"));
        // Forcing four components fixes the four-byte step that Pixel and DistinctColours count
        // on, whatever the PNG itself stores.
        ImageResult Shot(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(shots, name)), ColorComponents.RedGreenBlueAlpha);

        var levelUp = Shot("1-levelup.png");
        Assert.True(DistinctColours(levelUp) > 50, "the level-up screen is flat");
        Near((92, 61, 158), Pixel(levelUp, 80, 230)); // the popup's panel
        // The box is 440 by 60, so over 200 of its 26,400 pixels must be white: enough for
        // lettering, too many for a few stray highlights.
        Assert.True(Count(levelUp, 50, 230, 490, 290, White) > 200, "no title on the level-up panel");
        Assert.True(Count(levelUp, 85, 490, 195, 620, Gold) > 200, "no coin prize in the first slot");

        var mission = Shot("2-mission.png");
        Near((41, 140, 92), Pixel(mission, 80, 300));
        Assert.True(Count(mission, 50, 340, 490, 395, White) > 200, "no title on the congratulation");

        var rewards = Shot("3-rewards.png");
        Near((51, 92, 173), Pixel(rewards, 80, 260));
        Assert.True(Count(rewards, 140, 430, 200, 490, Gold) > 200, "no coin icon beside the reward");
        Assert.True(Count(rewards, 200, 430, 420, 490, White) > 100, "no reward caption");

        // Browsing: an arena reached in colour beside a locked one in grey.
        var map = Shot("4-map.png");
        Assert.True(Count(map, 60, 200, 480, 360, Sky) > 10_000, "the reached arena's picture is not in colour");
        // Few sky pixels alone would also be true of an empty or black area, so the next check
        // asks for grey in the same box, over 40,000 of its 63,000 pixels.
        Assert.True(Count(map, 60, 700, 480, 850, Sky) < 100, "the locked arena's picture is not greyed");
        Assert.True(Count(map, 60, 700, 480, 850, Grey) > 40_000, "the locked arena's picture is not greyed");
        Near((242, 184, 51), Pixel(map, 478, 100)); // the close button

        var newArena = Shot("5-new-arena.png");
        Near((242, 184, 51), Pixel(newArena, 230, 547)); // the new arena's claim button
        // This is the pixel where the map and the claimed screenshots show the close button, so
        // the absence of gold here means the button is absent.
        Assert.False(Gold(Pixel(newArena, 478, 100)), "the close button shows before the claim");
        Assert.True(Count(newArena, 60, 450, 480, 600, Sky) > 10_000, "the new arena is greyed");

        var claimed = Shot("6-claimed.png");
        Near((242, 184, 51), Pixel(claimed, 478, 100));
        Assert.True(Count(claimed, 0, 0, 540, 300, Confetti) > 100, "no confetti after the claim");
    }

    private static bool White((int R, int G, int B) p) => p.R > 225 && p.G > 225 && p.B > 225;

    /// <summary>
    /// The buttons' (242, 184, 51) passes; white fails on its blue.
    /// </summary>
    private static bool Gold((int R, int G, int B) p) => p.R > 200 && p.G > 140 && p.B < 110;

    /// <summary>
    /// Compares two channels instead of testing brightness, so a greyed picture, whose red and blue
    /// are nearly equal, fails however light it is.
    /// </summary>
    private static bool Sky((int R, int G, int B) p) => p.B - p.R > 40;

    /// <summary>
    /// Each neighbouring pair of channels may differ by up to 7, so (120, 125, 118) is grey; the
    /// floor on red keeps near-black pixels out.
    /// </summary>
    private static bool Grey((int R, int G, int B) p) => Math.Abs(p.R - p.G) < 8 && Math.Abs(p.G - p.B) < 8 && p.R > 50;

    /// <summary>
    /// Takes light blue pieces such as (100, 200, 230) or red ones such as (240, 80, 90). The gold
    /// of the buttons fails both halves, so it can't be counted as confetti.
    /// </summary>
    private static bool Confetti((int R, int G, int B) p) => (p.B > 200 && p.G > 150 && p.R < 160) || (p.R > 200 && p.G < 130 && p.B < 140);

    /// <summary>
    /// Allows 3 levels either way on each channel. The expected colour comes first; swapping the
    /// arguments changes only the failure message.
    /// </summary>
    private static void Near((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3, $"{actual} is not {expected}");

    /// <summary>
    /// Right and bottom are exclusive: 50 to 490 covers 440 columns.
    /// </summary>
    private static int Count(ImageResult image, int left, int top, int right, int bottom, Func<(int R, int G, int B), bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
                if (match(Pixel(image, x, y))) count++;
        return count;
    }

    /// <summary>
    /// Packs each pixel into one integer, (1, 2, 3) becoming 66051, so the set keeps one entry per
    /// colour; alpha is left out.
    /// </summary>
    private static int DistinctColours(ImageResult image)
    {
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return colours.Count;
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows lie one after another from the top: in a picture 540 wide, (80, 230) starts at byte
        // (230 * 540 + 80) * 4 = 497,120. An x past the right edge would read the next row instead
        // of failing.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
