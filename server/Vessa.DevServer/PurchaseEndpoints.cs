/*
 * Records store purchases that a client reports and lists them for the control group. A PUT is
 * authenticated, its body read, and Check compares the report with the signed receipt; only then
 * is RecordPurchase asked to keep the row. The first problem found decides the reply, and a null
 * problem means the purchase was recorded.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The game server's record of store purchases: a report is kept only when its receipt carries the
/// store's signature, names the reported product and order, and the order is new. The client credits
/// on its own and does not read the reply.
/// </summary>
public static class PurchaseEndpoints
{
    public const string Path = GameEndpoints.Prefix + "/putPurchase/";

    public static IEndpointRouteBuilder MapPurchaseEndpoints(this IEndpointRouteBuilder app, string? billingPublicKey, ILogger log)
    {
        app.MapPut(Path, async (HttpContext context, DevStore store, TimeProvider clock) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var problem = Check(body, billingPublicKey, out var orderId, out var productId);
            // The store is asked only after Check has passed, so a refused report leaves no row.
            // False from the store means the order is already known.
            if (problem is null && !store.RecordPurchase(new DevStore.PurchaseRow(account.AccountId, orderId, productId, body!.ToJsonString(), clock.GetUtcNow().ToUnixTimeSeconds())))
                problem = "order already recorded";
            if (problem is null) return Replies.Envelope(context, new JsonObject { ["Recorded"] = true });
            log.LogWarning("putPurchase refused for account {Account}: {Problem}", account.AccountId, problem);
            // The status is chosen by comparing the problem text, so this literal and the one
            // assigned above must stay identical; a mismatch would turn the 409 into a 400.
            return Replies.Failure(context, problem == "order already recorded" ? StatusCodes.Status409Conflict : StatusCodes.Status400BadRequest, 10, problem);
        });
        app.MapControlGroup().MapGet("/purchases", (DevStore store) =>
        {
            var rows = new JsonArray();
            foreach (var p in store.Purchases()) rows.Add(new JsonObject { ["AccountId"] = p.AccountId, ["OrderId"] = p.OrderId, ["ProductId"] = p.ProductId, ["At"] = p.At });
            return Results.Json(new JsonObject { ["Purchases"] = rows }, Replies.Wire);
        });
        return app;
    }

    /// <summary>Why the report is refused, or null.</summary>
    internal static string? Check(JsonObject? body, string? publicKey, out string orderId, out string productId)
    {
        // Both out values are set before the first return and are empty, not null, when the member
        // is missing or not a text.
        orderId = Text(body?["TransactionId"]);
        productId = Text(body?["Id"]);
        if (body is null) return "unreadable body";
        if (string.IsNullOrEmpty(publicKey)) return "no billing key configured";
        var receipt = Text(body["Receipt"]);
        var signature = Text(body["ReceiptSignature"]);
        if (receipt.Length == 0 || signature.Length == 0) return "no receipt";
        // The signature covers the exact receipt text, so it is checked on the string as received,
        // before parsing.
        if (!Verify(publicKey, receipt, signature)) return "receipt signature invalid";
        JsonNode? parsed;
        try { parsed = JsonNode.Parse(receipt); }
        catch (System.Text.Json.JsonException) { return "receipt unreadable"; }
        var sku = Text(parsed?["productId"]);
        // The receipt may carry a dotted product name and the report only its last part:
        // "app.pack.gems1" gives "gems1". Without a dot LastIndexOf is -1, the slice starts at 0
        // and the whole name is compared.
        var shortId = sku[(sku.LastIndexOf('.') + 1)..];
        if (productId.Length == 0 || shortId != productId) return "product does not match the receipt";
        if (orderId.Length == 0 || Text(parsed?["orderId"]) != orderId) return "order does not match the receipt";
        return null;
    }

    /// <summary>
    /// The key is a Base64 SubjectPublicKeyInfo and the signature is Base64 too. Malformed Base64
    /// or key data gives false, the same answer as a signature that does not match.
    /// </summary>
    private static bool Verify(string publicKey, string text, string signature)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            return rsa.VerifyData(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;
}
