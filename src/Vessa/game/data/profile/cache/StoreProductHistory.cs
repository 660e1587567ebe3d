namespace Vessa.Data;

[Serializable]
public class StoreProductHistory
{
    public List<StoreProduct> Products = new();

    /// <summary>The store orders this profile has credited, newest last; saved with the credit itself.</summary>
    public List<string> CreditedOrders = new();
}
