/*
 * Plays the game once against a live back-end and once against an address where none is expected,
 * then compares the printed status, the server's records and the top of the two screenshots.
 */
namespace Vessa.IntegrationTests.Desktop;

/// <summary>The program without a demo composes the game and connects to the back-end it is given.</summary>
public sealed class GameSmokeTests : GameAgainstBackEnd
{
    /// <summary>
    /// Each name gets its own data folder, so the second run cannot reuse what the first one saved.
    /// </summary>
    private (string Output, byte[] Band) Run(string serverUrl, string name)
    {
        var output = Play(TimeSpan.FromSeconds(90),
            "--server", serverUrl, "--data", Path.Combine(Folder, name), "--frames", "300", "--screenshot", Path.Combine(Shots, name + ".png"));
        // Four bytes a pixel over 100 rows: 216,000 bytes at a width of 540.
        var image = Shot(name);
        // The status line at the top of the screen.
        return (output, image.Data[..(image.Width * 100 * 4)]);
    }

    [Fact]
    public void The_game_registers_once_connects_and_says_so_where_a_dead_address_says_it_is_not_connected()
    {
        var accounts = Server.Store.AccountCount;
        var (output, connected) = Run(Server.BaseUrl, "live");
        Assert.Contains("status: Connected", output);
        Assert.DoesNotContain("missing texts: ", output);
        Assert.Equal(accounts + 1, Server.Store.AccountCount);
        Assert.Contains(Server.Received, r => r.Path.StartsWith("/main/serverTime", StringComparison.Ordinal) && r.Headers.Count > 0);

        // Play still demands exit code 0, so the game has to run on without a server.
        var (deadOutput, failing) = Run("http://127.0.0.1:9", "dead");
        Assert.Contains("status: Not connected", deadOutput);
        Assert.DoesNotContain("status: Connected", deadOutput);
        Assert.NotEqual(connected, failing);
    }
}
