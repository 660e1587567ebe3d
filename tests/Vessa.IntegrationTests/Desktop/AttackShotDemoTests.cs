using System.Text.RegularExpressions;
using StbImageSharp;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// A shot on screen through the real input path: the training attack opens from its card, the script
/// presses and holds the weapon, lets go, and the shot lands. The demo logs the frame of each step of
/// the attack; the script takes a screenshot every 10 frames, and the test reads those of the versus
/// animation, the aim and the landing.
/// </summary>
public sealed partial class AttackShotDemoTests : GameAgainstBackEnd
{
    [GeneratedRegex(@"attack demo: step (\w+) at frame (\d+)")]
    private static partial Regex StepLine();

    [Fact]
    public void Pressing_holding_and_releasing_the_weapon_swings_the_needle_fires_the_shot_and_shows_its_hit()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "attack-shot.txt");
        var output = Play(TimeSpan.FromSeconds(180), "--demo", "attack", "--frames", "1300", "--screenshot", Path.Combine(Shots, "end.png"), "--script", script);
        var steps = new Dictionary<string, int>();
        foreach (Match m in StepLine().Matches(output)) steps.TryAdd(m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        foreach (var step in new[] { "PreGame", "Start", "Aiming", "Firing", "Landed", "Finished" })
            Assert.True(steps.ContainsKey(step), $"no step {step}:\n{output}");

        var versus = ShotBetween(steps["PreGame"] + 2, steps["Start"] - 2, output);
        var aiming = ShotBetween(steps["Aiming"] + 2, steps["Firing"] - 2, output);
        var landed = ShotBetween(steps["Finished"] + 3, steps["Finished"] + 60, output);
        // The post-attack screen fills its star bar, then shows the hit badge under it.
        var result = FirstShot(steps["Finished"] + 3, 1290, image => HitColours.Contains(Pixel(image, 140, 300)), output);

        // The versus overlay covers the village: dark violet in the middle.
        var (r, g, b) = Pixel(versus, 270, 480);
        Assert.True(b > r && b > g && b < 110, $"({r}, {g}, {b}) is not the versus overlay");
        // While aiming the gun gives way to the dial and its needle, whose foot is at the weapon's centre.
        Assert.NotEqual((140, 102, 64), Pixel(aiming, 270, 700));
        var needle = Pixel(aiming, 270, 748);
        Assert.True(needle.R > 200 && needle.G > 200 && needle.B > 200 || needle.R > 200 && needle.G > 180 && needle.B < 90, $"{needle} is not a needle");
        Assert.NotEqual(Pixel(versus, 270, 748), needle);
        // After the landing the weapon is gone, and the result's hit badge shows over the dimmed scene.
        Assert.NotEqual((140, 102, 64), Pixel(landed, 270, 700));
        Assert.DoesNotContain(Pixel(landed, 140, 300), HitColours);
        Assert.Contains(Pixel(result, 140, 300), HitColours);
    }

    /// <summary>The hit badges' colours: low, good, great, perfect.</summary>
    private static readonly (int, int, int)[] HitColours = [(115, 115, 128), (51, 140, 77), (51, 102, 204), (217, 166, 26)];

    /// <summary>The first screenshot between the two frames that shows what <paramref name="shows"/> looks for.</summary>
    private ImageResult FirstShot(int from, int to, Func<ImageResult, bool> shows, string output)
    {
        for (var frame = (from + 9) / 10 * 10; frame <= to; frame += 10)
        {
            var file = Path.Combine(Shots, $"shot-{frame}.png");
            if (!File.Exists(file)) continue;
            var image = Screenshots.Read(file);
            if (shows(image)) return image;
        }
        throw new Xunit.Sdk.XunitException($"no screenshot between frames {from} and {to} shows it:\n{output}");
    }

    /// <summary>The first screenshot taken between the two frames.</summary>
    private ImageResult ShotBetween(int from, int to, string output)
    {
        for (var frame = (from + 9) / 10 * 10; frame <= to; frame += 10)
        {
            var file = Path.Combine(Shots, $"shot-{frame}.png");
            if (File.Exists(file)) return Screenshots.Read(file);
        }
        throw new Xunit.Sdk.XunitException($"no screenshot between frames {from} and {to}:\n{output}");
    }
}
