using System.Text.RegularExpressions;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The post-attack screen on screen: a shot on a computer friend shows its result (the star bar, the
/// percentage, the coins, the friends' standing), an emoji is chosen and previewed, home sends the
/// attack and the friend's card shows the hit; then attack again from a training result starts a new shot.
/// </summary>
public sealed partial class AttackResultsDemoTests : GameAgainstBackEnd
{
    [GeneratedRegex(@"attack demo: result (\d+)% on (\S+) at frame (\d+)")]
    private static partial Regex ResultLine();

    [GeneratedRegex(@"attack demo: step Start at frame (\d+)")]
    private static partial Regex StartLine();

    [Fact]
    public void A_friend_result_is_previewed_sent_home_and_shown_on_its_card_and_attack_again_shoots_again()
    {
        var script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "attack-results.txt");
        var output = Play(TimeSpan.FromSeconds(240),
            "--demo", "attack", "--no-tutorial", "--frames", "4000", "--screenshot", Path.Combine(Shots, "end.png"), "--script", script);
        var results = ResultLine().Matches(output);
        Assert.True(results.Count == 2, output);
        var friendPrecision = results[0].Groups[1].Value;
        Assert.NotEqual("Training", results[0].Groups[2].Value);
        Assert.Equal("Training", results[1].Groups[2].Value);

        // The result: the shot's percentage over the star bar, the coin counter and the selector's texts.
        var result = Texts("friend-result");
        Assert.Contains(friendPrecision + "%", result);
        Assert.Contains("Nice shot!", result);
        Assert.Contains("Retry", result);
        Assert.Contains(result, t => Regex.IsMatch(t, @"^\+\d+$"));

        // The friends' standing beside the selector: consecutive ranks, stars not rising, the player's
        // row among them and marked.
        var standing = Standing(result);
        Assert.True(standing.Count >= 2, string.Join("\n", result));
        for (var i = 1; i < standing.Count; i++)
        {
            Assert.Equal(standing[i - 1].Position + 1, standing[i].Position);
            Assert.True(standing[i - 1].Stars >= standing[i].Stars, string.Join("\n", result));
        }
        var mine = standing.FindIndex(r => r.Name == Player);
        Assert.True(mine >= 0, string.Join("\n", result));
        var resultImage = Shot("friend-result.png");
        for (var i = 0; i < standing.Count; i++)
        {
            var (r, _, b) = Pixel(resultImage, StandingX, StandingTop + i * StandingPitch + 4);
            Assert.True(i == mine ? r > b + 15 : r < b, $"row {i} ({r}, {b}); the player's is {mine}");
        }

        // The chosen emoji in the preview bubble: a yellow face on the bubble (left of its "More" button).
        var preview = Shot("friend-preview.png");
        Assert.Equal((242, 237, 219), Pixel(preview, 420, 750));
        Assert.Contains("More", Texts("friend-preview"));
        var face = Pixel(preview, 50, 728);
        Assert.True(face.R > 200 && face.G > 150 && face.B < 120, $"{face} is not the emoji");
        Assert.Contains("Your last attack: " + friendPrecision + "%", Texts("friend-preview"));

        // Home sent the attack: the friend's card shows the same percentage.
        Assert.Contains(Texts("home"), t => t.EndsWith(": you hit " + friendPrecision + "%", StringComparison.Ordinal));

        // Attack again from the training result: the screen goes and a new shot starts.
        Assert.Contains("Attack again", Texts("training-result"));
        Assert.DoesNotContain("Retry", Texts("training-again"));
        var trainingResultFrame = int.Parse(results[1].Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(StartLine().Matches(output), m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > trainingResultFrame);
    }

    // The player of the demo's log-in, and where the standing's rows lie on the 540 × 960 screen.
    private const string Player = "Tamsin";
    private const int StandingX = 524;
    private const int StandingTop = 470;
    private const int StandingPitch = 56;

    /// <summary>The standing's rows as the screenshot's texts list them: rank, name, stars.</summary>
    private static List<(int Position, string Name, long Stars)> Standing(string[] texts)
    {
        var rows = new List<(int, string, long)>();
        for (var i = 0; i + 2 < texts.Length; i++)
        {
            if (!Regex.IsMatch(texts[i], @"^\d+$") || Regex.IsMatch(texts[i + 1], @"^[\d,]+$") || !Regex.IsMatch(texts[i + 2], @"^[\d,]+$")) continue;
            rows.Add((int.Parse(texts[i], System.Globalization.CultureInfo.InvariantCulture), texts[i + 1],
                long.Parse(texts[i + 2], System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture)));
            i += 2;
        }
        return rows;
    }
}
