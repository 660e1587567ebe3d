namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The shop in the running game under Xvfb after a first log-in: reached through the header's "+", it shows
/// the simulated store's prices and the advert item; a coin pack goes through the store dialog to the
/// success popup and the coins are in the profile. Each screenshot is checked through the texts drawn with it.
/// </summary>
public sealed class ShopRunTests : GameAgainstBackEnd
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "shop-walk.txt");

    /// <summary>A screenshot's texts as one string: a price checked anywhere in them.</summary>
    private string Said(string name) => File.ReadAllText(Path.Combine(Shots, name));

    [Fact]
    public void The_header_opens_the_shop_with_store_prices_and_a_coin_pack_is_bought_through_the_store_dialog()
    {
        Play(TimeSpan.FromSeconds(150), "--demo", "main-screen", "--frames", "700", "--screenshot", Path.Combine(Shots, "last.png"), "--script", Script);

        var shop = Said("shop.txt");
        foreach (var text in new[] { "$0.99", "4,99 €", "£1.49", "5,000", "30,000", "Free coins", "Watch" }) Assert.Contains(text, shop);
        Assert.Matches(@"\+\d", shop);
        Assert.Equal(540, Shot("shop.png").Width);

        var dialog = Said("store-dialog.txt");
        Assert.Contains("Simulated store", dialog);
        Assert.Contains("coins_small", dialog);

        var success = Said("purchase-success.txt");
        Assert.Contains("Thank you!", success);
        Assert.Contains("5,000 Coins", success);
    }
}
