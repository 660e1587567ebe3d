using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.Configs;

/// <summary>The repair discount an advert gives; "RepairDiscount" in its JSON form, 0 when missing.</summary>
public sealed class AdRepairConstData
{
    public int ID;
    public int Discount;

    public static AdRepairConstData FromJson(JsonElement element) => new()
    {
        ID = element.TryGetProperty("ID", out var id) && id.TryGetInt32(out var i) ? i : 0,
        Discount = element.TryGetProperty("RepairDiscount", out var d) && d.TryGetInt32(out var v) ? v : 0,
    };

    public JsonObject ToJson() => new() { ["ID"] = ID, ["RepairDiscount"] = Discount };
}

/// <summary>One advert-paid repair: what was repaired and when.</summary>
public sealed class AdsRepair
{
    public int Id;
    public DateTime TimeUsed;
}

/// <summary>The advert-paid repairs used; kept as "UsedTimes", an array of "id;unix seconds" texts.</summary>
public sealed class AdsRepairData
{
    public List<AdsRepair> UsedTimes = [];

    public JsonObject ToJson()
    {
        var list = new JsonArray();
        foreach (var used in UsedTimes)
            list.Add(string.Format(CultureInfo.InvariantCulture, "{0};{1}", used.Id, new DateTimeOffset(DateTime.SpecifyKind(used.TimeUsed, DateTimeKind.Utc)).ToUnixTimeSeconds()));
        return new JsonObject { ["UsedTimes"] = list };
    }

    /// <summary>Reads each text back; an entry without a whole-number id is skipped, unreadable seconds read as 0.</summary>
    public static AdsRepairData FromJson(JsonElement element)
    {
        var data = new AdsRepairData();
        if (!element.TryGetProperty("UsedTimes", out var list) || list.ValueKind != JsonValueKind.Array) return data;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) continue;
            var parts = item.GetString()!.Split(';');
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            var seconds = parts.Length > 1 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0L;
            data.UsedTimes.Add(new AdsRepair { Id = id, TimeUsed = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(seconds, -62135596800L, 253402300799L)).UtcDateTime });
        }
        return data;
    }
}
