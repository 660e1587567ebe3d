namespace Vessa.IntegrationTests.Desktop;

public sealed class BackgroundsDemoSmokeTests : GameAgainstBackEnd
{
    [Fact]
    public void The_backgrounds_demo_loads_a_level_from_the_back_end_and_a_key_moves_to_the_next()
    {
        var script = Path.Combine(Folder, "keys.txt");
        // Each level is waited for (its animated village shown), not given a fixed number of frames:
        // a loaded machine fetches more slowly.
        File.WriteAllText(script, """
            frame 2 wait 300 node BackgroundsDemo/Animated/LevelPrefab_1
            frame 30 key right
            frame 31 wait 300 node BackgroundsDemo/Animated/LevelPrefab_2
            """);
        var output = Play(TimeSpan.FromSeconds(90), "--demo", "backgrounds", "--frames", "400", "--script", script, "--screenshot", Path.Combine(Shots, "shot.png"));

        var fetched = Server.Received.Select(r => r.Path).Where(p => p.StartsWith("/bundles/", StringComparison.Ordinal)).ToHashSet();
        // Level 1: low quality first (nothing cached yet), then high quality; the animated village after a high-quality half.
        foreach (var name in new[] { "bg_1_top_lq", "bg_1_top_hq", "bg_1_bottom_hq", "village_anim_1", "bg_2_top_hq", "uos_4_2_0", "uos_4_3_0" })
            Assert.Contains("/bundles/" + name, fetched);
        Assert.Contains("attack assets of level 2 loaded", output);

        // The home village's top half is drawn over the backdrop.
        var image = Shot("shot.png");
        var at = (image.Height / 8 * image.Width + image.Width / 2) * 4;
        Assert.False(image.Data[at] == 20 && image.Data[at + 1] == 24 && image.Data[at + 2] == 34, "the home village is not shown");
    }
}
