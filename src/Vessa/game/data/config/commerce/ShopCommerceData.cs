using Vessa.Wallet;

namespace Vessa.Configs;

/// <summary>A shop row: what it sells, for what, under which store SKU.</summary>
[Serializable]
public struct ShopCommerceData
{
    public string Sku;
    public string Title;
    public CommerceTarget Target;
    public PlayerCurrency Price;
    public List<PlayerCurrency> Product;
}
