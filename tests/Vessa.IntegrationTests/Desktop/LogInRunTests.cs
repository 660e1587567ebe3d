using System.Text.Json.Nodes;
using StbImageSharp;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The game's first two runs on one data folder against the dev back-end: the first shows the log-in
/// window and the account dialog and logs in with the picked account; the second logs in by itself.
/// </summary>
public sealed class LogInRunTests : GameAgainstBackEnd
{
    private static readonly string FirstRunScript = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "login-first-run.txt");

    private string Run(string shot, params string[] more) =>
        Play(TimeSpan.FromSeconds(120), ["--frames", "600", "--screenshot", Path.Combine(Shots, shot), .. more]);

    private static void AssertColour(ImageResult image, int x, int y, int r, int g, int b, bool equal = true)
    {
        var pixel = Pixel(image, x, y);
        Assert.True(Near(pixel, (r, g, b)) == equal, $"({x}, {y}) is {pixel}; expected {(equal ? "" : "anything but ")}({r}, {g}, {b})");
    }

    /// <summary>The home page's colour (0.2, 0.38, 0.28), or its village background once that has loaded.</summary>
    private static void AssertHome(ImageResult image)
    {
        var pixel = Pixel(image, 30, 600);
        Assert.True(Near(pixel, (51, 97, 71)) || Near(pixel, (80, 114, 63)), $"(30, 600) is {pixel}, not the home page");
    }

    [Fact]
    public void The_first_run_logs_in_through_the_dialog_and_the_second_needs_none()
    {
        Run("home.png", "--script", FirstRunScript);
        var first = Server.Received.Select(r => r.Path).ToList();
        Assert.Contains(first, p => p.StartsWith("/dev/social/accounts", StringComparison.Ordinal));
        Assert.Contains(first, p => p.StartsWith("/dev/social/login", StringComparison.Ordinal));

        // The log-in window's button, then the dialog's light panel over the dimmed window, then the
        // window gone. Colours: the button (0.23, 0.42, 0.8), the panel (0.96, 0.96, 0.98).
        AssertColour(Shot("login-window.png"), 270, 600, 59, 107, 204);
        var dialog = Shot("login-dialog.png");
        AssertColour(dialog, 60, 300, 245, 245, 250);
        AssertColour(dialog, 270, 420, 66, 102, 178);
        // Home: the home page beside its carousel, below where the button was.
        var home = Shot("home.png");
        AssertHome(home);
        AssertColour(home, 60, 300, 245, 245, 250, equal: false);

        // Saved: the session's social id, the account's user id and its computer friends.
        var files = Path.Combine(Data, "files");
        Assert.Equal("100001", File.ReadAllText(Path.Combine(files, "social_session")).Trim());
        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(files, "player_data_current")))!;
        var userId = profile["UserData"]!["UserId"]!.GetValue<string>();
        Assert.Equal("100001", profile["UserData"]!["FbId"]!.GetValue<string>());
        Assert.StartsWith("U", userId);
        Assert.Equal(userId.ToUpperInvariant(), userId);
        var friends = profile["GameCache"]!["Friends"]!.AsArray().Select(f => f!["User"]!["FbId"]!.GetValue<string>()).Order();
        Assert.Equal(["900001", "900002", "900003", "900004"], friends);

        // The token the log-in issued reached no telemetry batch, not even through the log-in's own event.
        var token = File.ReadAllText(Path.Combine(files, "server_token")).Trim();
        Assert.NotEmpty(token);
        Assert.All(Server.Telemetry.Snapshot(), batch => Assert.DoesNotContain(token, batch.ToJsonString()));

        // The second run: no script, no dialog, the same account.
        var accounts = Server.Store.AccountCount;
        var before = Server.Received.Count;
        var second = Run("second.png");
        Assert.Contains("status: Connected as " + userId, second);
        // The log-in flow ran again by itself: the player's record and the friends were asked for.
        var asked = Server.Received.Skip(before).Select(r => r.Path).ToList();
        Assert.Contains(asked, p => p.StartsWith("/dev/social/me", StringComparison.Ordinal));
        Assert.Contains(asked, p => p.StartsWith("/main/getFriendsV2", StringComparison.Ordinal));
        Assert.DoesNotContain(asked, p => p.StartsWith("/dev/social/accounts", StringComparison.Ordinal));
        Assert.Equal(accounts, Server.Store.AccountCount);
        var again = Shot("second.png");
        AssertHome(again);
        AssertColour(again, 60, 300, 245, 245, 250, equal: false);
    }

    [Fact]
    public async Task After_the_back_end_forgot_everything_the_next_run_logs_in_by_itself_and_keeps_the_player()
    {
        Run("home.png", "--script", FirstRunScript);
        var files = Path.Combine(Data, "files");
        var before = JsonNode.Parse(File.ReadAllText(Path.Combine(files, "player_data_current")))!;
        var userId = before["UserData"]!["UserId"]!.GetValue<string>();
        var coins = before["Currencies"]!["Coins"]!.GetValue<long>();

        // A back-end with none of the first one's state: the kept token means nothing to it.
        await ReplaceServerAsync("wiped");
        Run("second.png");

        var asked = Server.Received.Select(r => r.Path).ToList();
        Assert.DoesNotContain(asked, p => p.StartsWith("/dev/social/accounts", StringComparison.Ordinal));
        Assert.DoesNotContain(asked, p => p.StartsWith("/main/dev/register", StringComparison.Ordinal));
        var after = JsonNode.Parse(File.ReadAllText(Path.Combine(files, "player_data_current")))!;
        Assert.Equal(userId, after["UserData"]!["UserId"]!.GetValue<string>());
        Assert.Equal(coins, after["Currencies"]!["Coins"]!.GetValue<long>());
        Assert.Equal(4, after["GameCache"]!["Friends"]!.AsArray().Count);
        Assert.True(Server.Store.TryGetSocialPlayer("100001", out var held, out var profile));
        Assert.Equal(userId, held);
        Assert.Contains(userId, profile);
        AssertHome(Shot("second.png"));
    }
}
