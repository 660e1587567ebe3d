/*
 * Checks the village and unit constants: their JSON form, the hourly cap rate, and the ticket
 * totals that a load step works out across villages. The ticket tests fill a repository with
 * villages whose units differ only in how many costs they have, run the step on it, and read the
 * totals back from the same villages. Those totals are derived data: they are not part of a
 * village's JSON, so they exist only once the step has run over loaded villages.
 */
using Kiln.Json;
using qmx.core.repositories;
using Vessa.Data;
using static Vessa.Net.DataLoader;

namespace Vessa.Tests.Game.Data;

public sealed class VillageRecordTests
{
    /// <summary>
    /// Costs are 100, 200, 300 and so on, but the ticket tests depend only on how many there are.
    /// </summary>
    private static UnitConstData Unit(int costEntries) => new() { Costs = [.. Enumerable.Range(1, costEntries).Select(i => i * 100L)] };

    /// <summary>
    /// Each array is one village and each number in it the cost count of one unit, so [3, 2], [4]
    /// means two villages, the first with two units. The order of adding matters, as the totals
    /// accumulate from one village to the next.
    /// </summary>
    private static CrudCompositeRepository<VillageConstData> Villages(params int[][] unitCostEntries)
    {
        var repository = new CrudCompositeRepository<VillageConstData>();
        foreach (var units in unitCostEntries) repository.Add(new VillageConstData { Units = [.. units.Select(Unit)] });
        return repository;
    }

    private static (int Reach, int Finish)[] Tickets(CrudCompositeRepository<VillageConstData> villages) =>
        villages.Items().Select(v => (v.TicketsRequiredToReach, v.TicketsRequiredToFinish)).ToArray();

    [Fact]
    public void Each_village_is_reached_with_the_tickets_that_finish_the_ones_before_it()
    {
        var villages = Villages([3, 2], [4]);
        var step = new PopulateTicketsRequired(villages);

        // Neither server load type touches the totals; the cache load further down does.
        step.DataLoaded(LoadingType.ServerRefresh, DateTime.MinValue);
        step.DataLoaded(LoadingType.ServerFirstLoad, DateTime.MinValue);
        Assert.Equal([(0, 0), (0, 0)], Tickets(villages));

        step.DataLoaded(LoadingType.Cache, DateTime.MinValue);
        // A unit adds its cost count minus one. The first village needs (3-1) + (2-1) = 3, so it
        // runs from 0 to 3; the second adds 4-1 = 3 and runs from 3 to 6.
        Assert.Equal([(0, 3), (3, 6)], Tickets(villages));
        step.DataLoaded(LoadingType.Cache, DateTime.MinValue); // again: the same totals, not added twice
        Assert.Equal([(0, 3), (3, 6)], Tickets(villages));
    }

    [Fact]
    public void A_unit_without_costs_lowers_the_running_sum()
    {
        var villages = Villages([0], [2]);
        new PopulateTicketsRequired(villages).DataLoaded(LoadingType.Cache, DateTime.MinValue);
        // The minus one has no floor: zero costs contribute -1, so the first village finishes at
        // -1, and the second starts there and adds 2-1 to reach 0.
        Assert.Equal([(0, -1), (-1, 0)], Tickets(villages));
    }

    [Theory]
    [InlineData(0, 12.5)]
    [InlineData(1, 0.0)]
    [InlineData(-1, 0.0)]
    public void Cap_rate_is_the_cap_per_hour_of_a_known_level(int levelMinusOne, double expected)
    {
        // The single cap of 100 over 8 hours gives 12.5 for index 0. Indexes 1 and -1 fall outside
        // the list and give 0 instead of raising.
        var unit = new UnitConstData { MaxCaps = [100], CapInHours = 8 };
        Assert.Equal(expected, unit.BasicCapRate(levelMinusOne));
    }

    /// <summary>
    /// An entry that isn't a number, such as the "x", is dropped and its neighbours close up. The
    /// last case shows that Costs may be missing, and that an empty MaxCaps or a zero fill time is
    /// accepted as long as the key is there.
    /// </summary>
    [Theory]
    [InlineData("""{"Costs":"10,x,20,30","MaxCaps":[5,6],"CapInHours":1.5}""", new long[] { 10, 20, 30 }, new long[] { 5, 6 }, 1.5f)]
    [InlineData("""{"Costs":[1,2],"MaxCaps":"7,8","CapInHours":2}""", new long[] { 1, 2 }, new long[] { 7, 8 }, 2f)]
    [InlineData("""{"MaxCaps":[],"CapInHours":0}""", new long[0], new long[0], 0f)]
    public void Units_read_costs_and_caps_as_arrays_or_comma_separated_text(string json, long[] costs, long[] caps, float hours)
    {
        var unit = new UnitConstData.Serializer().Deserialize(JsonNode.Parse(json));
        Assert.Equal(costs, unit.Costs);
        Assert.Equal(caps, unit.MaxCaps);
        Assert.Equal((hours, 0), (unit.CapInHours, unit.ID));
    }

    /// <summary>
    /// The bare array fails in the same way as a missing key, since it has neither of the two.
    /// </summary>
    [Theory]
    [InlineData("""{"Costs":[1],"CapInHours":1}""")]
    [InlineData("""{"Costs":[1],"MaxCaps":[1]}""")]
    [InlineData("[1,2]")]
    public void A_unit_without_its_caps_or_fill_time_is_refused(string json)
    {
        var error = Assert.Throws<KeyNotFoundException>(() => new UnitConstData.Serializer().Deserialize(JsonNode.Parse(json)));
        Assert.Contains("Unit constants need", error.Message);
    }

    [Fact]
    public void A_village_round_trips_as_the_array_of_its_units_without_its_own_fields()
    {
        var village = new VillageConstData
        {
            ID = 4,
            TicketsRequiredToReach = 3,
            TicketsRequiredToFinish = 9,
            Units = [new() { ID = 2, Costs = [10, 20], MaxCaps = [100, 200], CapInHours = 0.1f }, new() { MaxCaps = [1], CapInHours = 3 }],
        };
        var serializer = new VillageConstData.Serializer();
        var node = new JsonNode();
        serializer.Serialize(village, node);
        Assert.True(node.IsArray);

        var back = serializer.Deserialize(JsonNode.Parse(node.ToString()));
        // IDs and ticket totals are lost on the way through the text, so code that reads a village
        // back has to assign them again.
        Assert.Equal((0, 0, 0), (back.ID, back.TicketsRequiredToReach, back.TicketsRequiredToFinish));
        Assert.Equal(2, back.Units.Count);
        Assert.Equal([10L, 20L], back.Units[0].Costs);
        Assert.Equal([100L, 200L], back.Units[0].MaxCaps);
        // The comparison is exact, so the float has to be written with enough digits to read back
        // as the same value.
        Assert.Equal(0.1f, back.Units[0].CapInHours);
        Assert.Equal(0, back.Units[0].ID);
        Assert.Empty(back.Units[1].Costs);
        // An object where the array of units is expected gives a village with no units, not an
        // error.
        Assert.Empty(new VillageConstData.Serializer().Deserialize(JsonNode.Parse("{}")).Units);
    }
}
