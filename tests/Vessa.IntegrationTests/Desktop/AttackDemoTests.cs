using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>The attack road on screen: the game logs in against the dev back-end and a tap on the training card opens the attack window.</summary>
public sealed class AttackDemoTests : GameAgainstBackEnd
{
    [Fact]
    public void Attack_on_the_training_card_opens_the_attack_window_on_arena_0s_enemy_village()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "attack.txt");
        var output = Play(TimeSpan.FromSeconds(120), "--demo", "attack", "--frames", "700", "--screenshot", Path.Combine(Shots, "attack.png"), "--script", script);
        var loggedIn = output.IndexOf("attack demo: logged in", StringComparison.Ordinal);
        var ready = output.IndexOf("attack demo: attack ready on arena 0", StringComparison.Ordinal);
        Assert.True(loggedIn >= 0 && ready > loggedIn, output);
        Assert.Single(output.Split('\n'), line => line.Contains("attack demo: Attack on", StringComparison.Ordinal));
        Assert.Contains("attack demo: Attack on Training", output);

        var image = Shot("attack.png");
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal((140, 102, 64), Pixel(image, 270, 750)); // the weapon, waiting to be picked up
        // The village of level 0 fills the window below its strip: sky above, meadow below, not the home page's green.
        var (r, g, b) = Pixel(image, 30, 250);
        Assert.True(b > 180 && b > r && b > g, $"({r}, {g}, {b}) is not the village's sky");
        var meadow = Pixel(image, 30, 900);
        Assert.True(meadow.G > meadow.R && meadow.G > meadow.B && meadow != (51, 92, 77), $"{meadow} is not the village's meadow");
    }
}
