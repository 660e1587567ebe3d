namespace Vessa.Commerce;

/// <summary>How an offer is sold: one tier, three tiers, or the newcomers' offer.</summary>
public enum OfferType
{
    None = 0,
    Simple = 1,
    Tiered = 2,
    Newbie = 3,
}

/// <summary>Which art an offer's screen would use.</summary>
public enum AssetType
{
    None = 0,
    Shop = 1,
    Big = 2,
    Tiered = 3,
}

/// <summary>Where an offer is shown.</summary>
public enum DisplayType
{
    PopAndShop = 0,
    ShopRegular = 1,
    ShopSpecial = 2,
}

/// <summary>How a tier's value multiplier is shown.</summary>
public enum MultiplierDisplayType
{
    Value = 1,
    Off = 2,
    More = 3,
}
