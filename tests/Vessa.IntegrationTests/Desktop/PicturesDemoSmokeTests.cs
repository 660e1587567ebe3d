using StbImageSharp;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Desktop;

public sealed class PicturesDemoSmokeTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    [Fact]
    public void The_pictures_demo_fetches_its_pictures_once_and_a_second_run_shows_them_in_its_first_frame()
    {
        var data = Path.Combine(_folder, "data");
        // Frames enough for twenty downloads while the rest of the suite loads the machine.
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "pictures", "--server", _server.BaseUrl, "--frames", "600", "--data", data);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Equal(20, _server.Received.Count(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)));

        var shot = Path.Combine(_folder, "again.png");
        (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90),
            "--demo", "pictures", "--server", _server.BaseUrl, "--frames", "1", "--screenshot", shot, "--data", data);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Equal(20, _server.Received.Count(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)));

        // The corner of the first view shows the background colour of player 1001's picture, not the default avatar's grey.
        var expected = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Avatars", "1001.png")), ColorComponents.RedGreenBlueAlpha);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var at = (125 * image.Width + 15) * 4;
        for (var c = 0; c < 3; c++) Assert.InRange(image.Data[at + c], expected.Data[c] - 8, expected.Data[c] + 8);
    }
}
