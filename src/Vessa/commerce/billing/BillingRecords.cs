/*
 * Holds the values that billing passes around: what was bought, at what price, under which order,
 * and how it ended. Product, transaction and price are joined in a store purchase, which a
 * successful outcome signal unpacks again into its own fields. The source reason is turned into
 * JSON text to travel with a purchase and is read back from it afterwards. The signals are plain
 * carriers, and those with several outcomes are made through factory methods that keep their
 * fields consistent.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace qmx.core.commerce;

public enum IAPStartError
{
    None = 0,
    BillingFailure = 1,
    InventoryFailure = 2,
    SaveValidationError = 3,
}

public enum IapProvider
{
    Editor = 0,
    Google = 1,
    Apple = 2,
}

public enum IapType
{
    None = 0,
    Purchase = 1,
    Subscription = 2,
}

/// <summary>Which product a purchase is of.</summary>
public struct StoreProductInfo
{
    public IapProvider Provider;
    public IapType Type;
    public string ProductID;
    public string Name;

    public StoreProductInfo(IapProvider provider, IapType type, string productId, string name)
    {
        Provider = provider;
        Type = type;
        ProductID = productId;
        Name = name;
    }

    /// <summary>
    /// Every provider other than Google and Apple, Editor included, falls to the last arm and
    /// reports "VALVE".
    /// </summary>
    public readonly string GetStore() => Provider switch
    {
        IapProvider.Google => "GOOGLE",
        IapProvider.Apple => "APPLE",
        _ => "VALVE",
    };
}

public struct StorePrice
{
    /// <summary>
    /// Null in a default price, such as the one a failed purchase signal carries.
    /// </summary>
    public string IsoCurrencyCode;
    /// <summary>
    /// Decimal keeps amounts such as 1.99 exact, which a binary floating-point type would not.
    /// </summary>
    public decimal Price;

    public StorePrice(string isoCurrencyCode, decimal price)
    {
        IsoCurrencyCode = isoCurrencyCode;
        Price = price;
    }
}

/// <summary>The store's order id and its signed receipt.</summary>
public struct StoreTransactionDetails
{
    /// <summary>
    /// The constructor puts this in TransactorID, which it takes no argument for. A default struct
    /// skips the constructor and has null there instead, so a comparison with this text does not
    /// catch both.
    /// </summary>
    public const string NoTransactor = "empty";

    public string TransactionID;
    public string TransactorID;
    public string Receipt;
    public string ReceiptSignature;

    public StoreTransactionDetails(string transactionId, string receipt, string receiptSignature)
    {
        TransactionID = transactionId;
        TransactorID = NoTransactor;
        Receipt = receipt;
        ReceiptSignature = receiptSignature;
    }
}

/// <summary>
/// Groups the three parts so that one value can be handed to PurchaseExecutedSignal.Success.
/// </summary>
public struct StorePurchase
{
    public StoreProductInfo ProductInfo;
    public StoreTransactionDetails TransactionDetails;
    public StorePrice Price;

    public StorePurchase(StoreProductInfo productInfo, StoreTransactionDetails transactionDetails, StorePrice price)
    {
        ProductInfo = productInfo;
        TransactionDetails = transactionDetails;
        Price = price;
    }
}

/// <summary>Where a purchase was started from; travels with the purchase as its developer payload.</summary>
public sealed class IapSourceReason
{
    /// <summary>
    /// Ends up in the payload text, so a changed tag no longer matches the one in payloads already
    /// written.
    /// </summary>
    public string Source { get; set; } = string.Empty;

    /// <summary>
    /// Null when the source has no further detail; the payload then holds a JSON null for it.
    /// </summary>
    public IapReason? Reason { get; set; }

    public static IapSourceReason None() => new() { Source = "none" };

    public static IapSourceReason UIShop(IapReason? reason) => new() { Source = "ui_shop", Reason = reason };

    public static IapSourceReason OutOfCoins(IapReason? reason) => new() { Source = "ui_out_of_coins", Reason = reason };

    /// <summary>The payload text: field-name JSON, empty for none.</summary>
    public static string ToPayload(IapSourceReason? reason) =>
        reason is null ? string.Empty : JsonSerializer.Serialize(new PayloadRecord(reason.Source, reason.Reason is { } r ? new PayloadReason(r.Reason, r.Target) : null));

    /// <summary>The reason read back from a payload; an empty or unreadable payload is none, never an error.</summary>
    public static IapSourceReason? FromPayload(string? payload)
    {
        // ToPayload writes empty text for no reason, so this is the normal way back to null and
        // not a failure.
        if (string.IsNullOrWhiteSpace(payload)) return null;
        try
        {
            // The JSON text "null" is valid and gives a null record, hence the check below.
            // Malformed text, or a field of the wrong type, throws JsonException and ends as null
            // too.
            var record = JsonSerializer.Deserialize<PayloadRecord>(payload);
            if (record is null) return null;
            // Missing fields become empty text, so {"Reason":{"Target":"x"}} gives an empty Source
            // and a reason whose first part is empty.
            return new IapSourceReason
            {
                Source = record.Source ?? string.Empty,
                Reason = record.Reason is { } r ? new IapReason(r.Reason ?? string.Empty, r.Target ?? string.Empty) : null,
            };
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// The payload's shape is kept apart from the public class, and its names are fixed by the
    /// attributes, so renaming a C# property does not change the text. UIShop(null) is written as
    /// {"Source":"ui_shop","Reason":null}.
    /// </summary>
    private sealed record PayloadRecord([property: JsonPropertyName("Source")] string? Source, [property: JsonPropertyName("Reason")] PayloadReason? Reason);

    private sealed record PayloadReason([property: JsonPropertyName("Reason")] string? Reason, [property: JsonPropertyName("Target")] string? Target);
}

/// <summary>
/// The constructor is private, so a success always has an empty failure reason and a failure never
/// has a null one.
/// </summary>
public sealed class InAppsInitializedSignal
{
    private InAppsInitializedSignal(bool isSuccess, string failureReason)
    {
        IsSuccess = isSuccess;
        FailureReason = failureReason;
    }

    public bool IsSuccess { get; }

    public string FailureReason { get; }

    public static InAppsInitializedSignal Success() => new(true, string.Empty);

    public static InAppsInitializedSignal Failure(string reason) => new(false, reason ?? string.Empty);
}

public sealed record PurchaseIapSignal(string ProductID);

public sealed record PurchaseExecutingSignal(string ProductID);

public sealed record PurchaseErrorSignal(string Error, int ErrorCode);

public sealed record PurchaseConsumeErrorSignal(string Error);

public sealed class PurchaseCompleted;

/// <summary>A purchase's outcome after the store bought it: ready to credit, or why not.</summary>
public sealed class PurchaseExecutedSignal
{
    /// <summary>
    /// The numbers are set explicitly and skip 2, so a value cannot be taken as a position in the
    /// list.
    /// </summary>
    public enum PurchaseError
    {
        None = 0,
        FailedToBuy = 1,
        FailedToConsume = 3,
        FailedToValidateSave = 4,
        /// <summary>The product matches no shop row; it stays owned for a later start.</summary>
        UnknownProduct = 5,
    }

    public string FailureReason = string.Empty;
    /// <summary>
    /// Defaults to None, which counts as success: a factory for a failure has to set it, or the
    /// signal would read as a purchase to credit.
    /// </summary>
    public PurchaseError Error;
    public bool Silent;
    public IapSourceReason? Reason;
    public StorePrice Price;
    public StoreProductInfo ProductInfo;
    public StoreTransactionDetails TransactionDetails;

    public bool IsSuccess => Error == PurchaseError.None;

    /// <summary>
    /// Leaves Error and FailureReason at their defaults, which is what makes IsSuccess true.
    /// </summary>
    public static PurchaseExecutedSignal Success(StorePurchase purchase, bool silent, IapSourceReason? reason) => new()
    {
        ProductInfo = purchase.ProductInfo, TransactionDetails = purchase.TransactionDetails, Price = purchase.Price, Silent = silent, Reason = reason,
    };

    /// <summary>
    /// Carries no transaction or price, so the texts in those structs are null.
    /// </summary>
    public static PurchaseExecutedSignal StoreFailure(StoreProductInfo info, string reason) => new() { Error = PurchaseError.FailedToBuy, ProductInfo = info, FailureReason = reason ?? string.Empty };

    /// <summary>
    /// Gives no failure text, like the save validation failure below; a listener has to tell these
    /// apart by Error.
    /// </summary>
    public static PurchaseExecutedSignal ConsumingError(StoreProductInfo info) => new() { Error = PurchaseError.FailedToConsume, ProductInfo = info };

    public static PurchaseExecutedSignal SaveValidationFailure(StoreProductInfo info) => new() { Error = PurchaseError.FailedToValidateSave, ProductInfo = info };

    /// <summary>
    /// Unlike the other failures it keeps the transaction details, because the store did complete
    /// this order and the order id still identifies it.
    /// </summary>
    public static PurchaseExecutedSignal UnknownProduct(StoreProductInfo info, StoreTransactionDetails details) =>
        new() { Error = PurchaseError.UnknownProduct, ProductInfo = info, TransactionDetails = details, FailureReason = "no shop row" };
}
