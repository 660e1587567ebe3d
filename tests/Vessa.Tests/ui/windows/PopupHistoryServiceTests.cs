/*
 * Covers the popup history kept inside the player profile: equality of targets, lookup and
 * creation of entries, the verification run at login and after a long loss of focus, and the JSON
 * form. Tests work on one boxed profile that the service reaches through PlayerDataService, so
 * they can plant entries directly in the stored list or take the profile away. The service hands
 * out the stored objects themselves, which lets tests compare by reference.
 */
using Kiln.Json;
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Tests.Game.Data;
using Vessa.UI;

namespace Vessa.Tests.ui.windows;

public sealed class PopupHistoryServiceTests
{
    private static readonly PopupHistoryTarget Invite = PopupHistoryTarget.InviteFriends();
    /// <summary>
    /// Differs from Invite in SubType alone, so the two share a type but must count as separate
    /// entries.
    /// </summary>
    private static readonly PopupHistoryTarget Other = new() { Type = PopupHistoryType.InviteFriends, SubType = "2" };
    private static readonly PopupHistoryTarget NoneTarget = new() { Type = PopupHistoryType.None, SubType = "1" };

    /// <summary>
    /// The box is shared with the data service, so setting its Value to null later simulates a
    /// profile that is not loaded.
    /// </summary>
    private readonly Box<PlayerData> _profile = new() { Value = new PlayerData() };
    private readonly SignalBus _bus = new();
    private readonly PopupHistoryService _service;

    public PopupHistoryServiceTests()
    {
        // Declared before the service is built, as verification subscribes to this signal on the
        // same bus.
        _bus.DeclareSignal<LongLostFocus>();
        var config = new GameConfigService(new Box<GameConfig>(), new TextResources("{}"));
        _service = new PopupHistoryService(_bus, new PlayerDataService(_profile, config, _bus));
    }

    /// <summary>
    /// Read through the box each time, so it must not be used once the profile has been set to
    /// null.
    /// </summary>
    private List<PopupHistoryData> Stored => _profile.Value!.PopupHistory.HistoryDatas;

    /// <summary>
    /// Plants an entry without going through the service. LastSeen 77 is a marker that shows later
    /// whether the information was overwritten, and Hide is the default so that a change to Show is
    /// visible.
    /// </summary>
    private PopupHistoryData Store(PopupHistoryTarget target, PopupShowInfo info = PopupShowInfo.Hide)
    {
        var data = new PopupHistoryData { Target = target, Information = new PopupHistoryInformation { LastSeen = 77, ShowInfo = info } };
        Stored.Add(data);
        return data;
    }

    [Fact]
    public void Targets_are_equal_by_type_and_sub_type_only()
    {
        var a = Invite with { SeenInterval = 5 };
        Assert.True(a.Equals(Invite));
        Assert.Equal(a.GetHashCode(), Invite.GetHashCode());
        // InviteFriends has the value 1, so the hash is 1 * 397 combined by XOR with the
        // sub-type's hash. That part is computed here because .NET string hashes differ between
        // processes. A null sub-type contributes 0, which leaves 397.
        Assert.Equal(397 ^ StringComparer.Ordinal.GetHashCode("1"), Invite.GetHashCode());
        Assert.False(Invite.Equals(Other));
        Assert.False(Invite.Equals("1"));
        var nulls = new PopupHistoryTarget { Type = PopupHistoryType.InviteFriends };
        Assert.True(nulls.Equals(new PopupHistoryTarget { Type = PopupHistoryType.InviteFriends, SeenInterval = 3 }));
        Assert.Equal(397, nulls.GetHashCode());
        Assert.False(nulls.Equals(Invite));
        Assert.Equal((PopupHistoryType.InviteFriends, "1", 0L), (Invite.Type, Invite.SubType, Invite.SeenInterval));
    }

    [Theory]
    [InlineData(PopupShowInfo.NonExisting, false)]
    [InlineData(PopupShowInfo.Hide, false)]
    [InlineData(PopupShowInfo.Show, true)]
    [InlineData(PopupShowInfo.ShowAsRegular, true)]
    [InlineData(PopupShowInfo.ShowAsNotification, true)]
    public void CanShow_follows_the_show_info(PopupShowInfo info, bool canShow) =>
        Assert.Equal(canShow, new PopupHistoryInformation { ShowInfo = info }.CanShow());

    [Fact]
    public void Lookups_find_the_stored_entry_and_add_only_what_is_missing()
    {
        var stored = Store(Invite);
        Assert.True(_service.TryGet(Invite with { SeenInterval = 9 }, out var found));
        Assert.Same(stored, found);
        Assert.False(_service.TryGet(Other, out found));
        Assert.Null(found);

        // For an entry that exists, GetOrCreate returns true and GetNewlyCreated returns false,
        // though both hand it out; the latter returns true only when it has just added one.
        Assert.True(_service.GetOrCreate(Invite, out found));
        Assert.Same(stored, found);
        Assert.False(_service.GetNewlyCreated(Invite, out found));
        Assert.Same(stored, found);

        Assert.True(_service.GetNewlyCreated(Other with { SeenInterval = 60 }, out var created));
        Assert.Same(Stored[1], created);
        Assert.Equal(60, created.Target.SeenInterval);
        Assert.Equal(default, created.Information);

        Assert.True(_service.TryGetAllOfType(PopupHistoryType.InviteFriends, out var all));
        Assert.Equal([stored, created], all);
        Assert.False(_service.TryGetAllOfType(PopupHistoryType.None, out all));
        Assert.Empty(all);
        // One planted and one created: the failed lookups for Other and None added nothing.
        Assert.Equal(2, Stored.Count);
    }

    /// <summary>
    /// A None target makes GetOrCreate log both the refused add and the detached entry; a missing
    /// profile logs only the detached entry.
    /// </summary>
    public static TheoryData<string, bool, PopupHistoryTarget, int, int> Refusals => new()
    {
        // case, profile loaded, target, "None" add errors, detached-entry errors
        { "none target", true, NoneTarget, 1, 1 },
        { "no profile", false, Invite, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Without_a_profile_or_with_a_None_target_nothing_is_stored_and_GetOrCreate_hands_out_a_detached_entry(string name, bool profile, PopupHistoryTarget target, int noneErrors, int detachedErrors)
    {
        if (!profile) _profile.Value = null!;
        using var log = new LogCapture();
        Assert.False(_service.TryGet(target, out var data), name);
        Assert.Null(data);
        Assert.False(_service.GetNewlyCreated(target, out data));
        Assert.Null(data);
        Assert.False(_service.TryGetAllOfType(target.Type, out var all));
        Assert.Empty(all);
        // Taken as a baseline because the lookups above may log the same message; the difference
        // counts GetOrCreate alone. The detached count needs no baseline, so it also shows that
        // the lookups hand out no detached entry.
        var noneAfterLookups = log.Count(PopupHistoryService.NoneTargetAdded);
        Assert.False(_service.GetOrCreate(target, out data));
        Assert.NotNull(data);
        // The detached entry does not even carry the requested target, and changes to it are not
        // saved with the profile.
        Assert.Equal(default, data.Target);
        Assert.Equal(noneErrors, log.Count(PopupHistoryService.NoneTargetAdded) - noneAfterLookups);
        Assert.Equal(detachedErrors, log.Count(PopupHistoryService.DetachedEntryHandedOut));
        if (profile) Assert.Empty(Stored);
        _service.GameInitialized(new PlayerData()); // verification without a profile does nothing
    }

    [Fact]
    public void Verification_keeps_only_invite_entries_showable_once_per_long_absence_after_several_log_ins()
    {
        var first = Store(Invite);
        Store(new PopupHistoryTarget { Type = (PopupHistoryType)7, SubType = "x" });
        var second = Store(Other);
        // Three log-ins in a row must leave a single LongLostFocus subscriber; otherwise one
        // signal would run the verification several times.
        for (var i = 0; i < 3; i++) _service.GameInitialized(_profile.Value!);
        Assert.Equal([first, second], Stored);
        // Verification turns Hide into Show but keeps LastSeen at 77, and the entry of type 7 is
        // gone.
        Assert.All(Stored, d => Assert.Equal((PopupShowInfo.Show, 77L), (d.Information.ShowInfo, d.Information.LastSeen)));
        Assert.Equal(1, _bus.SubscriberCount<LongLostFocus>());

        first.Information.ShowInfo = PopupShowInfo.Hide;
        Store(new PopupHistoryTarget { Type = (PopupHistoryType)9 });
        // The signal runs the same verification again: the hidden entry becomes showable and the
        // newly planted type 9 is removed.
        _bus.Fire(new LongLostFocus());
        Assert.Equal([first, second], Stored);
        Assert.Equal(PopupShowInfo.Show, first.Information.ShowInfo);
    }

    [Fact]
    public void The_history_travels_in_the_profile_with_integer_enumerations()
    {
        _service.GetOrCreate(Invite, out var data);
        data.Information.LastSeen = 1767000000;
        data.Information.ShowInfo = PopupShowInfo.Hide;
        var json = JsonUtility.ToJson(_profile.Value!);
        // EndsWith pins the exact field order and requires the history to be the last field of the
        // profile. Both enumerations are written as numbers: InviteFriends as 1 and Hide as 1.
        Assert.EndsWith("\"PopupHistory\":{\"HistoryDatas\":[{\"Target\":{\"Type\":1,\"SubType\":\"1\",\"SeenInterval\":0},\"Information\":{\"LastSeen\":1767000000,\"EndsIn\":0,\"ShowInfo\":1}}]}}", json);
        var back = JsonUtility.FromJson<PlayerData>(json);
        var entry = Assert.Single(back.PopupHistory.HistoryDatas);
        Assert.Equal(Invite, entry.Target);
        // Hide has to survive the round trip; a lost value could not be told from NonExisting
        // here, since CanShow is false for both.
        Assert.False(entry.Information.CanShow());
    }
}
