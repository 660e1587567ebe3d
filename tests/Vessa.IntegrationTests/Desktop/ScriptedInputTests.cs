/*
 * Checks input scripts from the outside, by running the desktop program's UI demo with a script
 * file and looking at the exit code, the output and the files it writes. Scripts that work must
 * end with 0 and leave their clicks visible in a screenshot, or their texts in a file beside it.
 * Scripts that can't be parsed, carried out or read must end with 64 and print the reason. Each
 * test writes its script and data into its own temporary folder, except where it uses the shipped
 * example or a device path.
 */
using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class ScriptedInputTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_shipped_example_script_clicks_play_and_the_toggle_and_the_screenshot_shows_it()
    {
        // The example the help and the README point to: a click on Play at frame 5, on the toggle at frame 8.
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "ui-demo-clicks.txt");
        var shot = Path.Combine(_folder, "after.png");
        // Fifteen frames leave several after the last click, so the final screenshot shows the
        // result of both.
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "ui", "--frames", "15", "--screenshot", shot, "--script", script, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((60, 160, 200), Pixel(image, 140, 120)); // the panel, red until Play is clicked
        Assert.Equal((40, 200, 80), Pixel(image, 42, 600)); // the toggle's check mark, hidden while off
    }

    [Fact]
    public void A_bad_script_is_refused_with_its_line_and_a_usage_exit_code()
    {
        var script = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(script, "frame 5 click 1 2\nframe 6 wiggle 1 2\n");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--demo", "ui", "--script", script, "--frames", "3");
        Assert.True(exitCode == 64, $"exit code {exitCode}:\n{output}");
        Assert.Contains("line 2", output);
    }

    [Fact]
    public void A_wait_for_a_text_then_a_screenshot_writes_the_picture_with_the_texts_it_shows()
    {
        var script = Path.Combine(_folder, "wait.txt");
        // The script gives a bare file name; the picture is expected in the folder of the
        // --screenshot path, with a .txt of the same name holding the texts.
        File.WriteAllText(script, "frame 1 wait 60 text Play\nframe 2 screenshot seen.png\n");
        var shots = Path.Combine(_folder, "shots");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "ui", "--frames", "10", "--seed", "7", "--screenshot", Path.Combine(shots, "last.png"), "--script", script, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(Path.Combine(shots, "seen.png")));
        var texts = File.ReadAllLines(Path.Combine(shots, "seen.txt"));
        // Compares whole lines, so a label written with its tags would not match.
        Assert.Contains("Play", texts); // the button's label, its bold tags left out
        Assert.Contains("Sound", texts);
    }

    [Theory]
    [InlineData("frame 1 click 1 1\\nframe 2 wait 5 text No such words", "line 2: waited 5 frames for text No such words")]
    [InlineData("frame 3 press @Nowhere/Button", "line 1: no node at Nowhere/Button")]
    public void A_step_that_cannot_be_done_ends_the_run_with_a_usage_exit_code_naming_its_line(string text, string reason)
    {
        var script = Path.Combine(_folder, "stuck.txt");
        // The test data holds a backslash and an n, which become a real line break only here;
        // without this step the first case would be a single line.
        File.WriteAllText(script, text.Replace("\\n", "\n", StringComparison.Ordinal));
        // The limit of 600 frames lies far beyond the failing steps, so it is the step that ends
        // the run and not the frame count.
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--demo", "ui", "--script", script, "--frames", "600", "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 64, $"exit code {exitCode}:\n{output}");
        Assert.Contains(reason, output);
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("huge", "is larger than 1048576 bytes")]
    [InlineData("missing", "no file at")]
    public void A_script_that_is_no_regular_file_or_over_the_cap_is_refused_at_once(string kind, string reason)
    {
        // Only the device path is used as it stands; the other kinds name an entry in the
        // temporary folder, and for "missing" nothing is created there.
        var script = kind.StartsWith('/') ? kind : Path.Combine(_folder, kind);
        if (kind == "fifo")
        {
            // Windows has no mkfifo, so this case ends there without checking anything.
            if (OperatingSystem.IsWindows()) return;
            using var made = System.Diagnostics.Process.Start("mkfifo", [script]);
            // The pipe must exist before the program starts, or the run would report a missing
            // file instead.
            made.WaitForExit();
        }
        // 36 characters times 40,000 lines is 1,440,000 bytes, above the cap of 1,048,576.
        if (kind == "huge") File.WriteAllText(script, string.Concat(Enumerable.Repeat("# a comment line that pads the file\n", 40_000)));

        // Reading /dev/zero would never end, and opening a pipe that has no writer would block, so
        // a program that tried either would run into the time limit instead of exiting with 64.
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(60), "--demo", "ui", "--script", script, "--frames", "3");

        Assert.True(exitCode == 64, $"exit code {exitCode}:\n{output}");
        Assert.Contains(reason, output);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Four bytes per pixel, row by row: (140, 120) in a picture 540 wide starts at byte
        // 259,760.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
