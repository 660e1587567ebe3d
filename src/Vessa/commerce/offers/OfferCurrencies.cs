using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>
/// The offers' currency lists: arrays of {"Type": currency number, "Amount": number}; a missing type
/// reads as coins and a missing amount as 0.
/// </summary>
internal static class OfferCurrencies
{
    public const string KeyType = "Type";
    public const string KeyAmount = "Amount";

    public static List<PlayerCurrency> Read(JsonNode? array)
    {
        var list = new List<PlayerCurrency>();
        if (array is null || !array.IsArray) return list;
        foreach (var element in array.Elements)
            list.Add(new PlayerCurrency((CurrencyType)element.GetByKey(KeyType).TryInt((int)CurrencyType.Coins), element.GetByKey(KeyAmount).TryLong()));
        return list;
    }

    public static JsonNode Write(IEnumerable<PlayerCurrency>? currencies)
    {
        var array = JsonNode.NewArray();
        foreach (var currency in currencies ?? []) array.Add(new JsonNode { [KeyType] = (int)currency.Type, [KeyAmount] = currency.Count });
        return array;
    }

    /// <summary>The time left until <paramref name="until"/> on the server clock, never below zero.</summary>
    public static TimeSpan Left(DateTime until)
    {
        var left = until - Vessa.Net.ServerTime.Now;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
