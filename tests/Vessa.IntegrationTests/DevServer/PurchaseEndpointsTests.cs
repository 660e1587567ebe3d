/*
 * Checks that the back-end records a purchase only when its receipt was signed with the configured
 * key, matches the reported item and has an order id not seen before. Report builds the signed
 * body, and its optional arguments produce the mismatches. One valid report goes first, so that
 * its replay can be refused and the store can be seen to hold nothing else at the end.
 */
using System.Text.Json.Nodes;
using Platform;

namespace Vessa.IntegrationTests.DevServer;

public sealed class PurchaseEndpointsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("purchase-endpoint").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// By default a consistent report. receiptSku makes the receipt name another product than the
    /// report, and signedBy signs it with another key.
    /// </summary>
    private static string Report(ReceiptSigner signer, string orderId, string shortId, string? receiptSku = null, ReceiptSigner? signedBy = null)
    {
        // Serialized once and embedded as a string, because the signature covers exactly this
        // text; writing the JSON out again could change it.
        var receipt = new JsonObject { ["orderId"] = orderId, ["productId"] = "com.marrowlight.vessa." + (receiptSku ?? shortId) }.ToJsonString();
        return new JsonObject
        {
            ["Id"] = shortId, ["TransactionId"] = orderId, ["DatabaseId"] = "", ["Items"] = new JsonArray(),
            ["Receipt"] = receipt, ["ReceiptSignature"] = (signedBy ?? signer).Sign(receipt),
        }.ToJsonString();
    }

    [Fact]
    public async Task A_signed_report_is_recorded_once_and_tampered_foreign_or_replayed_ones_are_refused()
    {
        using var signer = new ReceiptSigner(Path.Combine(_folder, "key.pem"));
        // The server is given only the first signer's public key, so a receipt signed with this
        // one is well formed but foreign.
        using var other = new ReceiptSigner(Path.Combine(_folder, "other.pem"));
        await using var server = await TestDevServer.StartAsync(null, "--billing-key", signer.PublicKey);
        var token = await server.RegisterAsync();

        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putPurchase/", token, Report(signer, "SIM.1", "coins_small"));
        Assert.Equal(200, status);

        var tampered = JsonNode.Parse(Report(signer, "SIM.2", "coins_small"))!;
        tampered["Receipt"] = tampered["Receipt"]!.GetValue<string>().Replace("coins_small", "coins_large");
        // The report's id is changed along with the receipt, so the two agree and only the
        // signature, made over the old text, gives the change away.
        tampered["Id"] = "coins_large";
        (string Body, int Status)[] refused =
        [
            (tampered.ToJsonString(), 400),
            (Report(signer, "SIM.3", "coins_small", signedBy: other), 400),
            (Report(signer, "SIM.4", "coins_large", receiptSku: "coins_small"), 400),
            (Report(signer, "SIM.1", "coins_small"), 409),
            ("""{"Id":"coins_small","TransactionId":"SIM.5"}""", 400),
        ];
        foreach (var (body, expected) in refused)
        {
            (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putPurchase/", token, body);
            Assert.Equal(expected, status);
        }
        (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putPurchase/", null, Report(signer, "SIM.6", "coins_small"));
        Assert.Equal(401, status);
        // SIM.1 appears once despite its replay, and none of the refused orders left a record.
        Assert.Equal(["SIM.1"], server.Store.Purchases().Select(p => p.OrderId));
    }
}
