/*
 * Checks that the shipped shop rows, the product list and the store catalogue agree on product
 * ids, and that parsing drops ids with a dot. The first test reads the content files beside the
 * test build, the second a small inline config.
 */
using qmx.core.extensions;
using System.Text.Json.Nodes;
using Vessa.Configs;
using Vessa.Data;

namespace Vessa.Tests.Platform;

public class StoreCatalogueTests
{
    private const string Prefix = "com.marrowlight.vessa.";

    [Fact]
    public void Every_shipped_shop_row_has_a_dot_free_product_and_a_catalogue_price()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(Path.Combine(content, "game_config.json")), "game_config", out var serialized));
        var config = serialized.GetConfig();
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "Store", "catalogue.json")))!.AsArray().Select(r => (string)r!["sku"]!).ToHashSet();
        // Rows without a Sku have no store product to look up; the NotEmpty check keeps the loop
        // from passing over nothing.
        var rows = config.ShopData.Where(r => !string.IsNullOrEmpty(r.Sku)).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            // The full id must shorten back to exactly the row's Sku.
            Assert.Equal(row.Sku, (Prefix + row.Sku).TrySmallProductId());
            Assert.True(config.StoreProducts.GetByKey(row.Sku, out _), row.Sku);
            Assert.Contains(Prefix + row.Sku, catalogue);
        }
    }

    [Fact]
    public void A_store_product_id_holding_a_dot_is_refused()
    {
        var text = """{"StoreProducts":[{"ProductID":"vessa.coins"},{"ProductID":"coins"}],"ShopData":[{"Sku":"vessa.coins","Target":{"Type":2,"Target":1}},{"Sku":"coins","Target":{"Type":2,"Target":2}},{"Target":{"Type":2,"Target":3}}]}""";
        Assert.True(GameConfigSerialized.TryParse(text, "test", out var serialized));
        var config = serialized.GetConfig();
        Assert.Equal(["coins"], config.StoreProducts.Select(p => p.ProductID));
        // Row 1 goes together with its refused product, while row 3 stays because it has no Sku at
        // all.
        Assert.Equal([2, 3], config.ShopData.Select(r => r.Target.Target));
    }
}
