namespace Vessa.Data;

[Serializable]
public class StoreProductHistory
{
    public List<StoreProduct> Products = new();
}
