using qmx.core.repositories;
using Vessa.Net;

namespace Vessa.Data;

/// <summary>
/// Works out, after a load from the device, how many tickets reach and finish each village: each
/// village is reached with the tickets that finish all villages before it, and each unit needs one
/// ticket per upgrade step beyond its first level.
/// </summary>
public sealed class PopulateTicketsRequired : IVerifyData
{
    private readonly ICrudRepository<VillageConstData> _constData;

    public PopulateTicketsRequired(ICrudRepository<VillageConstData> constData) =>
        _constData = constData ?? throw new ArgumentNullException(nameof(constData));

    public void DataLoaded(DataLoader.LoadingType type, DateTime previousTimeRemoteVerified)
    {
        if (type != DataLoader.LoadingType.Cache) return;
        var sum = 0;
        var count = _constData.Count();
        for (var i = 0; i < count; i++)
        {
            var village = _constData[i];
            village.TicketsRequiredToReach = sum;
            foreach (var unit in village.Units) sum += unit.Costs.Count - 1;
            village.TicketsRequiredToFinish = sum;
        }
    }
}
