namespace Vessa.Data;

/// <summary>A special offer of the shop as the server data carries it; the shop gives it its fields.</summary>
[Serializable]
public class SpecialOfferData
{
}
