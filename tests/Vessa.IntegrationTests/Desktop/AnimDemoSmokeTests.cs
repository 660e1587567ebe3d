using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class AnimDemoSmokeTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_anim_demo_bursts_coins_with_its_sound_and_shows_them_without_a_sound_device()
    {
        var shot = Path.Combine(_folder, "anim.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "anim", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        // The burst fired and its one-shot is tracked even when the machine has nothing to play it on.
        Assert.Contains("coin burst 1: 24 coins, sounds playing 1", output);
        Assert.DoesNotContain("not found under", output);
        // Without a sound device the audio layer stays quiet: no lines from ALSA, no raylib INFO lines.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("INFO:", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The coin's face colour between the button and the star: the burst (and the last of the splash) paint it there.
        var coinPixels = CoinPixels(image, 0, 300, image.Width, 700);
        Assert.True(coinPixels > 500, $"only {coinPixels} coin-coloured pixels in the burst area");
    }

    [Fact]
    public void The_anim_demo_flies_a_coin_splash_to_its_counter_and_plays_the_full_screen_animation_to_its_end()
    {
        var shot = Path.Combine(_folder, "effects.png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "anim", "--frames", "300", "--screenshot", shot, "--data", Path.Combine(_folder, "data"));
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        foreach (var name in new[] { "FIRST_ARRIVAL", "LAST_ARRIVAL", "ANIMATION_DONE" })
        {
            var times = output.Split('\n').Count(line => line.Contains($"AnimDemo :: window event {name}", StringComparison.Ordinal));
            Assert.True(times == 1, $"{name} reported {times} times:\n{output}");
        }
        Assert.Equal(2, output.Split('\n').Count(line => line.Contains("AnimDemo :: vibration COIN_TRICKLE", StringComparison.Ordinal)));

        // The counter's coin shows only once the splash has reached it.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var atCounter = CoinPixels(image, 340, 15, 420, 95);
        Assert.True(atCounter > 400, $"only {atCounter} coin-coloured pixels at the counter");
    }

    private static int CoinPixels(ImageResult image, int left, int top, int right, int bottom)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - 250) <= 6 && Math.Abs(image.Data[i + 1] - 200) <= 6 && Math.Abs(image.Data[i + 2] - 50) <= 6) count++;
            }
        }
        return count;
    }
}
