using System.Text.Json.Nodes;
using StbImageSharp;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The armory in the running game against the dev back-end, under Xvfb: a first run logs in and saves the
/// profile; the saved profile is then given 30,000 coins and arena 2, and a second run walks the armory's
/// tabs, buys a bullet, a weapon through its preview and an upgrade, and attacks with the new weapon. The
/// screenshots' pixels and texts show each page, the owned marks, the balance after each price and the
/// weapon in the attack scene.
/// </summary>
public sealed class ArmoryRunTests : GameAgainstBackEnd
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "armory-walk.txt");

    private static readonly (int R, int G, int B) TabOn = (242, 191, 51), TabOff = (51, 61, 87);
    private static readonly (int R, int G, int B) Slingshot = (140, 102, 64), Crossbow = (115, 128, 153);

    private void Run(string script, int frames) =>
        Play(TimeSpan.FromSeconds(150), "--demo", "attack", "--no-tutorial", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", Path.Combine(Shots, "last.png"), "--script", script);

    /// <summary>Both saved copies of the profile: coins to spend, arena 2, the tutorial done, and newer than the back-end's copy.</summary>
    private void GiveCoinsAndArena()
    {
        foreach (var name in new[] { "player_data_current", "player_data_stable" })
        {
            var path = Path.Combine(Data, "files", name);
            var profile = JsonNode.Parse(File.ReadAllText(path))!;
            profile["Currencies"]!["Coins"] = 30000;
            profile["GameCache"]!["Level"] = 2;
            profile["GameCache"]!["SeenWeapons"] = new JsonArray(0);
            profile["Tutorial"]!["Completed"] = true;
            profile["DataTimestamp"] = profile["DataTimestamp"]!.GetValue<long>() + TimeSpan.FromHours(1).Ticks;
            File.WriteAllText(path, profile.ToJsonString());
        }
    }

    /// <summary>Which of the three tabs is lit.</summary>
    private static int LitTab(ImageResult image)
    {
        var lit = new[] { 20, 200, 380 }.Select(x => Near(Pixel(image, x, 125), TabOn)).ToList();
        Assert.Equal(1, lit.Count(l => l));
        Assert.All(new[] { 20, 200, 380 }.Where((_, i) => !lit[i]), x => Assert.True(Near(Pixel(image, x, 125), TabOff)));
        return lit.IndexOf(true);
    }

    /// <summary>The labels after the last one showing <paramref name="header"/>.</summary>
    private static List<string> After(string[] texts, string header) => texts.Skip(Array.LastIndexOf(texts, header) + 1).ToList();

    [Fact]
    public void The_armory_sells_a_bullet_a_weapon_and_an_upgrade_and_the_next_attack_uses_the_weapon()
    {
        var first = Path.Combine(Folder, "log-in.txt");
        File.WriteAllText(first, "frame 1 wait 1200 text Training buddy\nframe 20 screenshot 0-logged-in.png\n");
        Run(first, 800);
        GiveCoinsAndArena();
        Run(Script, 1400);

        Assert.Equal(0, LitTab(Shot("1-upgrade")));
        var upgrade = Texts("1-upgrade");
        Assert.Contains("30,000", upgrade);
        Assert.Equal(["Slingshot", "A trusty start", "Level", "1", "Power", "0 +1", "Upgrade", "800"], After(upgrade, "Weapon upgrade").Take(8));

        var weapons = Shot("2-weapons");
        Assert.Equal(1, LitTab(weapons));
        // The crossbow is new on arena 2: its red ribbon in its row's corner.
        Assert.True(Pixel(weapons, 27, 353) is { R: > 200, G: < 80, B: < 80 }, $"{Pixel(weapons, 27, 353)} is not the new ribbon");
        Assert.Equal(["Selected", "Buy", "NEW", "Reach arena 5", "Reach arena 8"], After(Texts("2-weapons"), "Weapons").Take(5));

        Assert.Equal(2, LitTab(Shot("3-bullets")));
        Assert.Equal(["Selected", "Buy", "1,500", "Reach Arena 5", "Reach Arena 8"], After(Texts("3-bullets"), "Bullets").Take(5));

        var bullet = Texts("4-bullet-bought");
        Assert.Contains("28,500", bullet);
        Assert.Equal(["Select", "Selected"], After(bullet, "Bullets").Take(2));

        var preview = Texts("5-preview");
        Assert.Contains("Crossbow", preview);
        Assert.Contains("4,000", preview);

        var weapon = Texts("6-weapon-bought");
        Assert.Contains("24,500", weapon);
        Assert.Equal("Crossbow", After(weapon, "Weapon upgrade")[0]);
        Assert.Equal(["Select", "Selected"], After(weapon, "Weapons").Take(2));

        var upgraded = Texts("7-upgraded");
        Assert.Contains("23,700", upgraded);
        Assert.Equal(["Level", "2", "Power", "1 +1", "Upgrade", "3200"], After(upgraded, "Steady and sharp").Take(6));

        // The attack scene shows the crossbow's visual where the slingshot would stand.
        var attack = Pixel(Shot("8-attack"), 270, 700);
        Assert.True(Near(attack, Crossbow) && !Near(attack, Slingshot), $"{attack} is not the crossbow");
    }
}
