using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>Runs alone: two program runs beside the other smoke tests would slow their frame clocks.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WidgetBoardCollection
{
    public const string Name = "Widget board program";
}

/// <summary>The UI demo's widget board driven by the checked-in script, checked on its screenshots.</summary>
[Collection(WidgetBoardCollection.Name)]
public class WidgetBoardTests : IDisposable
{
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Desktop", "Scripts", "widgets.txt");

    // Window pixels: the first tenth of the counter's progress fill, and the middle of the open bubble.
    private static readonly (int X, int Y) CountFill = (295, 129);
    private static readonly (int X, int Y) BubbleMiddle = (253, 580);
    private static readonly (int, int, int) FillColor = (250, 200, 40);
    private static readonly (int, int, int) BubbleColor = (255, 240, 170);

    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Plus_counts_the_bubble_opens_and_closes_when_its_list_is_dragged_and_only_the_web_link_opens()
    {
        // Without the drag, and with a click on each link: the bubble is still open.
        var lines = File.ReadAllLines(Script).Where(l => !l.Contains(" drag ")).Concat(["frame 40 click 74 381", "frame 45 click 74 428"]);
        var (openShot, output) = Run("open", lines, 60);
        Assert.Equal(FillColor, Pixel(openShot, CountFill));
        Assert.Equal(BubbleColor, Pixel(openShot, BubbleMiddle));
        Assert.Single(output.Split('\n'), l => l.Contains("widget board: opening https://example.com/rules"));
        Assert.DoesNotContain("opening file:", output);
        Assert.Contains("refused to open \"file:///etc/passwd\"", output);

        // The whole script: the list is pulled and springs back, the bubble has closed, the count stays.
        var (draggedShot, _) = Run("dragged", File.ReadAllLines(Script), 90);
        Assert.Equal(FillColor, Pixel(draggedShot, CountFill));
        Assert.NotEqual(BubbleColor, Pixel(draggedShot, BubbleMiddle));
    }

    private (ImageResult Shot, string Output) Run(string name, IEnumerable<string> script, int frames)
    {
        var scriptPath = Path.Combine(_folder, name + ".txt");
        File.WriteAllLines(scriptPath, script);
        var shot = Path.Combine(_folder, name + ".png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "ui", "--frames", frames.ToString(), "--screenshot", shot, "--script", scriptPath, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        return (ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha), output);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, (int X, int Y) at)
    {
        var i = (at.Y * image.Width + at.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
