using StbImageSharp;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>The program without a demo composes the game and connects to the back-end it is given.</summary>
public sealed class GameSmokeTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_folder, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    private (string Output, byte[] Band) Run(string serverUrl, string name)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--server", serverUrl, "--data", Path.Combine(_folder, name), "--frames", "300", "--screenshot", shot);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The status line at the top of the screen.
        return (output, image.Data[..(image.Width * 100 * 4)]);
    }

    [Fact]
    public void The_game_registers_once_connects_and_says_so_where_a_dead_address_says_it_is_not_connected()
    {
        var accounts = _server.Store.AccountCount;
        var (output, connected) = Run(_server.BaseUrl, "live");
        Assert.Contains("status: Connected", output);
        Assert.DoesNotContain("missing texts: ", output);
        Assert.Equal(accounts + 1, _server.Store.AccountCount);
        Assert.Contains(_server.Received, r => r.Path.StartsWith("/main/serverTime", StringComparison.Ordinal) && r.Headers.Count > 0);

        var (deadOutput, failing) = Run("http://127.0.0.1:9", "dead");
        Assert.Contains("status: Not connected", deadOutput);
        Assert.DoesNotContain("status: Connected", deadOutput);
        Assert.NotEqual(connected, failing);
    }
}
