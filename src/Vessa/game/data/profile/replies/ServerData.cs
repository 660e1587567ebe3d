namespace Vessa.Data;

/// <summary>Server-side additions to the profile reply: news, offers and balance changes.</summary>
[Serializable]
public class ServerData
{
    public List<VillageNewsData> VillageNews = new();
    public List<SpecialOfferData> SpecialOffers = new();
    public List<ServerCurrencyEdit> ReturningRewards = new();
    public List<ServerCurrencyEdit> Currencies = new();
}
