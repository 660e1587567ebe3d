using StbImageSharp;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>The game's first screens as the player sees them: the loading screen while the back-end is slow, then the main view on Home.</summary>
public sealed class StartupScreensTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_temp.Path, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static IEnumerable<(byte R, byte G, byte B)> Area(ImageResult image, int x0, int y0, int x1, int y1) =>
        Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(x0, x1 - x0).Select(x => Pixel(image, x, y)));

    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) q) => Math.Abs(p.R - q.R) < 8 && Math.Abs(p.G - q.G) < 8 && Math.Abs(p.B - q.B) < 8;

    [Fact]
    public async Task The_loading_screen_holds_while_the_back_end_is_slow_and_the_main_view_opens_on_home()
    {
        // Every reply held back: the registration and the first load wait well past the loading screen's shot.
        await _server.SetFaultsAsync(new FaultSettings { LatencyMs = 1500 });
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "startup-shots.txt");
        var home = Path.Combine(_temp.Path, "shots", "home.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(120),
            "--server", _server.BaseUrl, "--data", Path.Combine(_temp.Path, "data"), "--frames", "480", "--script", script, "--screenshot", home);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains("main view: shown after ", output);

        var loading = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(_temp.Path, "shots", "loading.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (loading.Width, loading.Height));
        var colours = Area(loading, 0, 0, 540, 960).Where((_, i) => i % 7 == 0).Distinct().Count();
        Assert.True(colours > 4, $"the loading screen is flat ({colours} colours)");
        // The bar: filled from the left while the first load is awaited, its back still showing on the right.
        Assert.True(Area(loading, 75, 806, 100, 822).All(p => Near(p, (242, 178, 51))), "no filled loading bar");
        Assert.True(Area(loading, 440, 806, 465, 822).All(p => Near(p, (8, 10, 20))), "the bar is full while loading");

        var view = ImageResult.FromMemory(File.ReadAllBytes(home), ColorComponents.RedGreenBlueAlpha);
        // The Home page of the pager between the header and the footer, its title in white near the top.
        Assert.True(Near(Pixel(view, 270, 500), (51, 92, 77)), $"{Pixel(view, 270, 500)} is not the Home page");
        var title = Area(view, 180, 120, 360, 175).Count(p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(title > 80, $"{title} white pixels where the Home title is");
        Assert.DoesNotContain(Area(view, 0, 300, 540, 700), p => Near(p, (242, 178, 51)));
    }
}
