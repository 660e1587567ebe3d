using qmx.core.commerce;

namespace Vessa.Commerce;

/// <summary>The shop section's focus requests.</summary>
public interface IShopController
{
    /// <summary>Focuses a group with a reason and a focus type, and refreshes the shop.</summary>
    void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type);

    /// <summary>Focuses bullets when the shop has bullet packs, else coins when it has coin packs.</summary>
    void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type);

    /// <summary>Focuses the group of the signal's commerce target.</summary>
    void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal);
}

/// <summary>The shop's product groups.</summary>
public enum ShopGroupItem
{
    None = 1,
    Bullets = 2,
    Coins = 3,
}

public partial class ShopScrollView
{
    /// <summary>How the shop scrolls to a focused group.</summary>
    public enum FocusType
    {
        noFocus = 0,
        autoFocus = 1,
        instantFocus = 2,
    }
}
