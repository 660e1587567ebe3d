using StbImageSharp;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The shop in the running game under Xvfb after a first log-in: reached through the header's "+", it shows
/// the simulated store's prices and the advert item; a coin pack goes through the store dialog to the
/// success popup and the coins are in the profile. Each screenshot is checked through the texts drawn with it.
/// </summary>
public sealed class ShopRunTests : IAsyncLifetime
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "shop-walk.txt");

    private readonly TempFolder _temp = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_temp.Path, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    private string Shots => Path.Combine(_temp.Path, "shots");

    private string Texts(string name) => File.ReadAllText(Path.Combine(Shots, name));

    private ImageResult Shot(string name) => ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Shots, name)), ColorComponents.RedGreenBlueAlpha);

    [Fact]
    public void The_header_opens_the_shop_with_store_prices_and_a_coin_pack_is_bought_through_the_store_dialog()
    {
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(150),
            "--demo", "main-screen", "--server", _server.BaseUrl, "--data", Path.Combine(_temp.Path, "client"),
            "--frames", "700", "--screenshot", Path.Combine(Shots, "last.png"), "--script", Script);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");

        var shop = Texts("shop.txt");
        foreach (var text in new[] { "$0.99", "4,99 €", "£1.49", "5,000", "30,000", "Free coins", "Watch" }) Assert.Contains(text, shop);
        Assert.Matches(@"\+\d", shop);
        Assert.Equal(540, Shot("shop.png").Width);

        var dialog = Texts("store-dialog.txt");
        Assert.Contains("Simulated store", dialog);
        Assert.Contains("coins_small", dialog);

        var success = Texts("purchase-success.txt");
        Assert.Contains("Thank you!", success);
        Assert.Contains("5,000 Coins", success);
    }
}
