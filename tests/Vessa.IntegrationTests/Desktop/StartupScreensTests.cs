using Vessa.DevServer;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>The game's first screens as the player sees them: the loading screen while the back-end is slow, then the main view on Home.</summary>
public sealed class StartupScreensTests : GameAgainstBackEnd
{
    /// <summary>Within 8 on every channel.</summary>
    private static bool Near((int R, int G, int B) p, (int R, int G, int B) q) => Math.Abs(p.R - q.R) < 8 && Math.Abs(p.G - q.G) < 8 && Math.Abs(p.B - q.B) < 8;

    [Fact]
    public async Task The_loading_screen_holds_while_the_back_end_is_slow_and_the_main_view_opens_under_the_log_in_window()
    {
        // Every reply held back: the registration and the first load wait well past the loading screen's shot.
        await Server.SetFaultsAsync(new FaultSettings { LatencyMs = 1500 });
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "startup-shots.txt");
        var output = Play(TimeSpan.FromSeconds(120), "--frames", "480", "--script", script, "--screenshot", Path.Combine(Shots, "home.png"));
        Assert.Contains("main view: shown after ", output);

        var loading = Shot("loading.png");
        Assert.Equal((540, 960), (loading.Width, loading.Height));
        var colours = Area(loading, 0, 0, 540, 960).Where((_, i) => i % 7 == 0).Distinct().Count();
        Assert.True(colours > 4, $"the loading screen is flat ({colours} colours)");
        // The bar: filled from the left while the first load is awaited, its back still showing on the right.
        Assert.True(Area(loading, 75, 806, 100, 822).All(p => Near(p, (242, 178, 51))), "no filled loading bar");
        Assert.True(Area(loading, 440, 806, 465, 822).All(p => Near(p, (8, 10, 20))), "the bar is full while loading");

        var view = Shot("home.png");
        // A new player: the log-in window is the first screen over the main view, its title in white and
        // its button below (the log-in tests go on to Home).
        Assert.True(Near(Pixel(view, 270, 500), (23, 33, 61)), $"{Pixel(view, 270, 500)} is not the log-in window");
        Assert.True(Near(Pixel(view, 270, 600), (59, 107, 204)), $"{Pixel(view, 270, 600)} is not the log-in button");
        var title = Area(view, 100, 190, 440, 280).Count(p => p.R > 220 && p.G > 220 && p.B > 220);
        Assert.True(title > 80, $"{title} white pixels where the log-in title is");
        Assert.DoesNotContain(Area(view, 0, 300, 540, 700), p => Near(p, (242, 178, 51)));
    }
}
