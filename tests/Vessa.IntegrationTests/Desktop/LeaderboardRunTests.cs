using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The leaderboard section of the real program under Xvfb against the dev back-end (30 seeded ranking
/// players, so the first log-in ranks inside the listed hundred): the Friends tab, the Global tab at
/// its top and scrolled with the player's row pinned, and an attack started from a friend's row. Each
/// screenshot is checked through the texts it drew and a few of its pixels.
/// </summary>
public sealed class LeaderboardRunTests() : GameAgainstBackEnd("--ranking-players", "30")
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "leaderboard-walk.txt");

    /// <summary>The texts the leaderboard list drew, top row first (the labels after the tabs, up to the header's).</summary>
    private static List<string> Page(string[] texts)
    {
        var start = Array.IndexOf(texts, "Friends") + 1;
        var end = Array.IndexOf(texts, "1/120", start);
        return [.. texts[start..(end - 2)]];
    }

    [Fact]
    public void The_friends_and_global_rankings_show_ranks_cut_names_grouped_stars_and_the_pinned_player()
    {
        Play(TimeSpan.FromSeconds(200), "--demo", "main-screen", "--frames", "3000", "--screenshot", Path.Combine(Shots, "last.png"), "--script", Script);

        // Friends: Tamsin's friends by stars, Tamsin with none, then the invitation.
        var friends = Page(Texts("leaderboard-friends.png"));
        Assert.Equal(["1", "Petra", "420", "Attack", "2", "Oren", "140", "Attack", "3", "Kasimir", "75", "Attack", "4", "Marla", "12", "Attack", "5", "Tamsin", "0"],
            friends.Take(19));
        Assert.Contains("Invite friends and get 600 coins", friends);
        var image = Shot("leaderboard-friends.png");
        // Gold, silver and bronze discs on the first three rows, none on the fourth (white panel).
        Assert.True(Pixel(image, 31, 326) is { R: > 200, G: > 160, B: < 90 }, $"gold: {Pixel(image, 31, 326)}");
        Assert.True(Pixel(image, 31, 400) is { R: > 170, G: > 170, B: > 180 } and { R: < 230 }, $"silver: {Pixel(image, 31, 400)}");
        Assert.True(Pixel(image, 31, 474) is { R: > 160, G: < 150, B: < 100 }, $"bronze: {Pixel(image, 31, 474)}");
        Assert.True(Pixel(image, 31, 548) is { R: > 240, G: > 240, B: > 240 }, $"row 4: {Pixel(image, 31, 548)}");

        // Global at its top: the seeded players by stars, grouped, names of more than 11 letters cut;
        // Tamsin ranks 35th (34 players have stars), so her copy is pinned below the shown rows.
        var global = Page(Texts("leaderboard-global.png"));
        Assert.Equal(["1", "Ara", "3,001", "2", "Bela Harrow..", "2,448", "3", "Cora", "1,984"], global.Take(9));
        Assert.Equal(["35", "Tamsin", "0"], global.TakeLast(3));

        // Scrolled down: the first rows have left, the pin stays.
        var scrolled = Page(Texts("leaderboard-global-scrolled.png"));
        Assert.NotEqual("1", scrolled[0]);
        Assert.Equal(["35", "Tamsin", "0"], scrolled.TakeLast(3));
        var pinned = Shot("leaderboard-global-scrolled.png");
        Assert.True(Pixel(pinned, 40, 740) is { R: > 240, G: > 190, B: < 140 }, $"pinned row: {Pixel(pinned, 40, 740)}");

        // The friend's attack button opened the attack on that friend.
        var attack = Texts("leaderboard-attack.png");
        Assert.Contains("VS", attack);
        Assert.Contains("Petra", attack);
    }
}
