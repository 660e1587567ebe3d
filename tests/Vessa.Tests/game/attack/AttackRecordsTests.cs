/*
 * Checks the load timeline kept by TargetLoadState, the timer text built from it, and the JSON
 * form of an attack result. The state is handed the current time on every call, so the tests pass
 * exact offsets from one fixed start and never wait. Automatic events come from Update, others are
 * registered by name, and both land in the same list.
 */
using Kiln.Json;
using Vessa.Attack;

namespace Vessa.Tests.Game.Attack;

public sealed class AttackRecordsTests
{
    private static readonly DateTime Start = new(2026, 5, 1, 10, 0, 0);

    [Fact]
    public void Automatic_events_come_once_each_strictly_after_their_time()
    {
        var seen = new List<string>();
        var state = new TargetLoadState { Started = Start, EventRegistered = e => seen.Add($"{e.Event} {Math.Round(e.TimeFromStart, 3)}") };
        // Exactly 2 seconds is not yet late; 2.01 is.
        state.Update(Start.AddSeconds(2));
        Assert.Empty(seen);
        state.Update(Start.AddSeconds(2.01));
        Assert.Equal(["SHOW_LOADING_TEXT 2.01"], seen);

        var late = new TargetLoadState { Started = Start };
        // One late update catches up on both events at once, in order, and the update a second
        // later adds neither again.
        late.Update(Start.AddSeconds(6));
        late.Update(Start.AddSeconds(7));
        Assert.Equal(["SHOW_LOADING_TEXT", "TOTAL_TOO_LONG"], late.RegisteredEvents.Select(e => e.Event));
    }

    [Fact]
    public void A_recorded_event_is_not_recorded_again_and_a_missing_one_reads_as_zero()
    {
        var state = new TargetLoadState { Started = Start };
        Assert.True(state.TryRegisterEvent(TargetLoadState.SHOW_LOADING_TEXT, Start.AddSeconds(1)));
        Assert.False(state.TryRegisterEvent(TargetLoadState.SHOW_LOADING_TEXT, Start.AddSeconds(1.5)));
        // Past the 2 second limit, yet the text event already recorded by hand at 1 second blocks
        // the automatic one and keeps its first time.
        state.Update(Start.AddSeconds(3));
        Assert.Equal([1.0], state.RegisteredEvents.Select(e => e.TimeFromStart));
        Assert.False(state.GetRegisteredEvent(TargetLoadState.SERVER_LOADING_DONE, out var missing));
        Assert.Equal((0.0, (string?)null), (missing.TimeFromStart, missing.Event));
        // This bound is inclusive: 3 seconds have passed at exactly 3, unlike the automatic
        // events.
        Assert.True(state.HasTimePassed(3, Start.AddSeconds(3)));
        Assert.False(state.HasTimePassed(3.01, Start.AddSeconds(3)));
    }

    [Fact]
    public void The_timer_message_gives_the_server_time_and_the_resource_time_after_it()
    {
        var state = new TargetLoadState { Started = Start };
        state.RegisterEvent(TargetLoadState.SERVER_LOADING_DONE, Start.AddSeconds(1.234));
        state.RegisterEvent(TargetLoadState.RESOURCE_LOADING_DONE, Start.AddSeconds(3.5));
        // Resources count from the server's finish: 3.5 - 1.234 = 2.266, shown as 2.27. With
        // neither event recorded, both read 0.
        Assert.Equal("SERVER: 1.23 RESOURCES: 2.27", AttackService.GetTimerMessage(state));
        Assert.Equal("SERVER: 0 RESOURCES: 0", AttackService.GetTimerMessage(new TargetLoadState { Started = Start }));
    }

    [Fact]
    public void Attack_results_write_target_before_shielded_and_read_tolerantly()
    {
        var serializer = new AttackResultData.Serializer();
        var node = new JsonNode();
        // The loot is beyond the range of a 32-bit integer, so a narrowing on either side would
        // show.
        serializer.Serialize(new AttackResultData { Unit = 3, Loot = 5_000_000_000, Shielded = true, Target = "T", FbName = "N", FbId = "F", UserId = "U", TargetId = "TI", MarkerId = "M" }, node);
        Assert.Equal(["Unit", "Loot", "Target", "Shielded", "FbName", "FbId", "UserId", "TargetId", "MarkerId"], node.Keys);

        var back = serializer.Deserialize(JsonNode.Parse(node.ToJson()));
        Assert.Equal((3, 5_000_000_000L, true, "T", "M"), (back.Unit, back.Loot, back.Shielded, back.Target, back.MarkerId));

        // Wrongly typed values fall back to 0, false or null one by one, and the well-typed FbId
        // beside them is still read.
        var odd = serializer.Deserialize(JsonNode.Parse("""{"Unit":"x","Shielded":1,"Target":7,"FbId":"F"}"""));
        Assert.Equal((0, 0L, false, (string?)null, "F", (string?)null), (odd.Unit, odd.Loot, odd.Shielded, odd.Target, odd.FbId, odd.UserId));
        Assert.Null(serializer.Deserialize(null).Target);
    }
}
