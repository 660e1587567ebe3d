namespace Vessa.Data;

/// <summary>A store product; <see cref="price"/> comes from the store at run time and is not stored.</summary>
[Serializable]
public class StoreProduct
{
#pragma warning disable IDE1006 // the stored keys are these lower-case names
    public string productName = null!;
    public string ProductID = null!;
    public string localizedPriceString = null!;
    public decimal price;
    public string isoCurrencyCode = null!;
#pragma warning restore IDE1006
}
