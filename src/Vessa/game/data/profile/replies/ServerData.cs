using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Commerce;

namespace Vessa.Data;

/// <summary>Server-side additions to the profile reply: news, offers and balance changes.</summary>
[Serializable]
public class ServerData
{
    public const string KeySpecialOffers = "SpecialOffers";

    public List<VillageNewsData> VillageNews = new();
    /// <summary>Read through the offers' own serializer (<see cref="ReadSpecialOffers"/>), not by field names.</summary>
    [NonSerialized]
    public List<SpecialOfferData> SpecialOffers = new();
    public List<ServerCurrencyEdit> ReturningRewards = new();
    public List<ServerCurrencyEdit> Currencies = new();

    /// <summary>Replaces the offers with those of the reply's server-data object; a missing or malformed list gives none.</summary>
    public void ReadSpecialOffers(JsonNode? serverData) =>
        SpecialOffers = serverData.GetByKey(KeySpecialOffers).GetList(SpecialOfferData.Serializer.Default);
}
