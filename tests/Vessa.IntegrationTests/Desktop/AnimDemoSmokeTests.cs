using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class AnimDemoSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vessa-anim-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
        // The coin's face colour between the button and the star: only the burst paints it there.
        var coinPixels = 0;
        for (var y = 300; y < 700; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (Math.Abs(image.Data[i] - 250) <= 6 && Math.Abs(image.Data[i + 1] - 200) <= 6 && Math.Abs(image.Data[i + 2] - 50) <= 6) coinPixels++;
            }
        }
        Assert.True(coinPixels > 500, $"only {coinPixels} coin-coloured pixels in the burst area");
    }
}
