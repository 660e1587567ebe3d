/*
 * Checks how Screen stores a reported size, safe area and dpi, and what it keeps or falls back to
 * when a report is empty or does not fit.
 */
using Kiln.App;
using Kiln.Mathematics;

namespace Kiln.Tests.App;

public sealed class ScreenTests
{
    [Fact]
    public void Defaults_to_a_portrait_surface_with_a_full_safe_area()
    {
        var screen = new Screen();
        Assert.Equal((540, 960), (screen.Width, screen.Height));
        Assert.Equal(new Rect(0, 0, 540, 960), screen.SafeArea);
        Assert.True(screen.IsPortrait);
    }

    [Fact]
    public void Set_clips_the_safe_area_and_keeps_the_last_real_size()
    {
        var screen = new Screen();
        screen.Set(1080, 1920, new Rect(0, 100, 1080, 2000), 420f);
        // The given area would end at y 2100, so its height is cut to 1920 - 100 = 1820.
        Assert.Equal(new Rect(0, 100, 1080, 1820), screen.SafeArea);
        Assert.Equal(420f, screen.Dpi);

        // A minimised window reports nothing useful.
        screen.Set(0, 0, null, float.NaN);
        Assert.Equal((1080, 1920), (screen.Width, screen.Height));
        Assert.Equal(new Rect(0, 0, 1080, 1920), screen.SafeArea);
        Assert.Equal(420f, screen.Dpi);

        screen.Set(800, 600, new Rect(900, 0, 10, 10));
        // The area starts at x 900, outside the 800 wide surface, so nothing of it is left and the
        // whole surface is used.
        Assert.Equal(new Rect(0, 0, 800, 600), screen.SafeArea);
        Assert.False(screen.IsPortrait);
    }
}
