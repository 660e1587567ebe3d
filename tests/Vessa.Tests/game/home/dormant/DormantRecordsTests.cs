/*
 * Checks small records and helpers of the slot machine and the village directly, without opening a
 * window or stepping frames. Most tests build one object, call it and compare the result; the
 * serializer tests go through JSON text, so what is written must also be readable. The loader
 * tests at the end form a separate class because they need a content folder that is removed after
 * the test. No fixture is shared, so each test can be read and changed alone.
 */
using Kiln.Animation;
using Kiln.Json;
using Vessa.SlotMachine;
using Vessa.Village;

namespace Vessa.Tests.Game.Home.Dormant;

public class DormantRecordsTests
{
    [Fact]
    public void Spin_energy_spent_adds_and_cleared_energy_stops_at_nothing_and_a_missing_count_reads_200()
    {
        // Clearing 500 from a spent 300 would give -200; the counter stops at 0 instead.
        var history = new SpinResultHistory();
        history.EnergySpent(300);
        history.ClearEnergy(500);
        Assert.Equal(0, history.EnergySinceLastShield);

        var serializer = new SpinResultHistory.Serializer();
        // Text where a number belongs is not an error: the reader falls back to 200. The next
        // assertion shows that a real number, even a small one, is kept.
        Assert.Equal(200, serializer.Deserialize(JsonNode.Parse("{\"AccumulatedEnergy\":\"lots\"}")).EnergySinceLastShield);
        Assert.Equal(7, serializer.Deserialize(JsonNode.Parse("{\"AccumulatedEnergy\":7}")).EnergySinceLastShield);
    }

    [Fact]
    public void Twelve_small_coin_rewards_read_back_in_the_order_written()
    {
        // Twelve entries force two-digit numbers into the key names, where sorting keys as text
        // would put the tenth right after the first. The values 10 to 120 all differ, so a swap
        // shows up.
        var row = new SpinRewardConstData { ID = 3, SCs = [.. Enumerable.Range(1, 12).Select(i => i * 10)], LCs = [500, 900] };
        var serializer = new SpinRewardConstData.Serializer();
        var json = JsonNode.NewObject();
        serializer.Serialize(row, json);

        var back = serializer.Deserialize(JsonNode.Parse(json.ToString()));

        Assert.Equal(3, back.ID);
        Assert.Equal(row.SCs, back.SCs); // "10SC" after "9SC", not after "1SC"
        Assert.Equal(row.LCs, back.LCs);
    }

    [Fact]
    public void A_spin_type_without_three_reels_gives_a_plain_spin_delayed_by_its_reel()
    {
        // One instance fills all the slots, so the identity check below can tell a stored reel
        // from a newly made plain one. Its delay of 9 also differs from any computed delay.
        var reel = new ReelAnimationSpin { DelaySpin = 9 };
        var data = new SorvelAnimationData
        {
            SpinData =
            [
                new SpinAnimationData { Reel = [reel, reel, reel] },
                new SpinAnimationData { Reel = [reel, reel, reel] },
                new SpinAnimationData { Reel = [reel, reel] },
            ],
        };

        Assert.Same(reel, data.GetSpin(1, 2));
        var plain = data.GetSpin(2, 1);
        // The third spin type has only two reels, so even its existing reel 1 is passed over. The
        // delay is 0.3 per reel index: 0.3 x 1 here, and 0.3 x 2 = 0.6 for type 7, which is past
        // the end of the list.
        Assert.Equal((0.3f, 0), (plain.DelaySpin, plain.Datas.Count));
        Assert.Equal(0.6f, data.GetSpin(7, 2).DelaySpin, 5);
    }

    [Theory]
    [InlineData(0.1f, ReelValueTween.StartCurve, 10f)]   // the start curve at its end: 0 + 100 x 0.1
    [InlineData(0.11f, ReelValueTween.MiddleCurve, 11f)] // halfway through the middle: 10 + 2 x 0.5
    [InlineData(1f, ReelValueTween.EndCurve, 100f)]
    public void The_reel_tween_uses_each_phase_curve_at_its_own_time(float t, string curve, float expected)
    {
        var container = new ReelAnimationContainer
        {
            ReelData = [.. new[] { ReelValueTween.StartCurve, ReelValueTween.MiddleCurve, ReelValueTween.EndCurve }
                .Select(n => new ReelAnimationData { Name = n, Curve = AnimationCurve.Linear(0, 0, 1, 1) })],
        };
        var dealer = new ReelCurveDealer(container);
        dealer.SetUpDict();
        var tween = new ReelValueTween(dealer) { StartValue = 0 };
        tween.EndValue = 100;

        Assert.Equal(expected, tween.GetValue(t, reverse: false), 3);
        // Read after GetValue, because that call selects the phase.
        Assert.Equal(curve, tween.CurrentCurve);
    }

    [Fact]
    public void The_next_spins_come_at_the_next_full_hour()
    {
        // Only the hour moves on and the minutes drop to zero. The 40 seconds stay, so 10:37:40
        // leads to 11:00:40.
        Assert.Equal((new DateTime(2026, 1, 2, 11, 0, 40), 4), SpinTimeKeeper.GetNextSpin(new DateTime(2026, 1, 2, 10, 37, 40)));
    }

    [Fact]
    public void Build_button_records_differing_only_in_sort_order_are_equal_and_a_built_one_is_never_the_empty_one()
    {
        Assert.Equal(new BuildButtonView.ViewData(false, true, true, 3), new BuildButtonView.ViewData(false, true, true, 9));
        // A record built from nothing but false and 0 must still differ from default, so that a
        // first real state is not mistaken for no state.
        Assert.NotEqual(new BuildButtonView.ViewData(false, false, false, 0), default);
        Assert.NotEqual(new BuildButtonView.ViewData(false, true, false, 0), new BuildButtonView.ViewData(false, false, false, 0));
        Assert.NotEqual(new EmptyBuildingView.ViewData(false), default);
    }

    [Fact]
    public void A_units_income_is_handed_over_once()
    {
        var unit = new UnitState { Level = 2, Income = 250, LastUpdated = DateTime.UtcNow };
        Assert.Equal("[2,False,250]", unit.ToString());
        // Reading the income also empties the unit: the next line finds 0 and a LastUpdated set
        // back to DateTime.MinValue.
        Assert.Equal(250, unit.GetIncomeAndReset());
        Assert.Equal((0, DateTime.MinValue), (unit.GetIncome(), unit.LastUpdated));
    }
}

public sealed class SorvelVisualsLoaderTests : IDisposable
{
    private readonly Vessa.Tests.net.TempDir _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_location_loads_its_numbered_template_and_a_missing_one_fails()
    {
        var templates = new Kiln.Resources.TemplateRegistry();
        var template = new Kiln.Resources.DelegateTemplate(() => new Kiln.Scenes.Node("Visuals"));
        // The number after the underscore is the location asked for below, so 12 finds this entry
        // and 13 finds none.
        templates.Register("Prefabs/Windows/Sorvel/SorvelVisuals_12", () => template);
        var loader = new SorvelVisualsLoader(new qmx.core.resources.KilnResourceLoader(new Kiln.Resources.BuiltinResources(_content.Path, templates)));

        Assert.True(loader.GetOrLoadSync(12, out var visuals));
        Assert.Equal((12, template), (visuals.Location, visuals.SceneNodeResource));
        // Constructing a loader also makes it the static Instance, which outlives this test.
        Assert.Same(loader, SorvelVisualsLoader.Instance);
        Assert.False(loader.GetOrLoadSync(13, out _));
    }
}
