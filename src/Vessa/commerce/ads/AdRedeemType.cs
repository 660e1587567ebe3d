namespace Vessa.Commerce;

/// <summary>How a rewarded advert pays: the advert service deposits the type's coins itself, or it runs the screen's success action.</summary>
public enum AdRedeemType
{
    Currency = 0,
    Action = 1,
}
