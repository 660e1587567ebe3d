/*
 * Checks how FriendsService turns server replies into the friend list held in the player's
 * profile. Reply hands a friends reply straight to OnRequestCompleted, which merges it and then
 * asks ScriptedServer for the friends' statuses; a test completes or fails that second request
 * itself when it needs to. Results are read from the shared profile and from signals counted on
 * the bus. Most checks send several replies in a row, because the merge depends on what earlier
 * ones left in the list.
 */
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;
using Vessa.Telemetry;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net.sync;
using Vessa.Wallet;
using static Vessa.Social.FriendsService;

namespace Vessa.Tests.Social;

public sealed class FriendsServiceTests
{
    /// <summary>
    /// Simple formulas make the expected levels easy to work out: 250 stars give 250 / 100 + 1 = 3,
    /// and 2500 experience gives 2500 / 1000 + 1 = 3. Integer division drops the rest.
    /// </summary>
    private sealed class Progress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => (int)(stars / 100) + 1;
        public int GetLevelForExperience(long experience) => (int)(experience / 1000) + 1;
        public long GetCurrentInviteBonus() => 250;
    }

    /// <summary>
    /// The test decides which friends have an unlocked chat by adding their user ids to Ids.
    /// </summary>
    private sealed class Unlocked : IFriendChatUnlock
    {
        public HashSet<string> Ids { get; } = [];
        public bool IsFriendChatUnlocked(FriendVictim friend) => Ids.Contains(friend.User.UserId);
    }

    private readonly SignalBus _bus = new();
    private readonly ScriptedServer _server;
    private readonly Box<PlayerData> _profile = new();
    private readonly Unlocked _unlocked = new();
    private readonly FriendsService _service;
    private readonly List<LogTelemetrySignal> _telemetry = [];
    private int _listSignals, _blockSignals;
    private readonly List<(string UserId, bool Online)> _presence = [];

    /// <summary>
    /// Signals are declared before they are subscribed to or fired. The profile is put into its box
    /// last, after the services are built, so they have to read it through the box when they need
    /// it.
    /// </summary>
    public FriendsServiceTests()
    {
        Api.Configure(BackendSettings.Default);
        _bus.DeclareSignal<LogTelemetrySignal>();
        _bus.DeclareSignal<DepositedCurrency>();
        _bus.DeclareSignal<ServerResponseSignal>();
        _bus.DeclareSignal<FriendListUpdatedSignal>();
        _bus.DeclareSignal<FriendBlockedSignal>();
        _bus.DeclareSignal<Vessa.Social.Chat.ConnectedRequestSignal>();
        _bus.DeclareSignal<Vessa.Social.Chat.DisconnectedRequestSignal>();
        _bus.Subscribe<Vessa.Social.Chat.ConnectedRequestSignal>(s => _presence.Add((s.ConnectedData.UserId, true)));
        _bus.Subscribe<Vessa.Social.Chat.DisconnectedRequestSignal>(s => _presence.Add((s.DisconnectedData.UserId, false)));
        _bus.Subscribe<LogTelemetrySignal>(_telemetry.Add);
        _bus.Subscribe<FriendListUpdatedSignal>(_ => _listSignals++);
        _bus.Subscribe<FriendBlockedSignal>(_ => _blockSignals++);
        _server = new ScriptedServer(_bus);
        var config = new GameConfigService(new Box<GameConfig>(), new TextResources("{}"));
        var players = new PlayerDataService(_profile, config, _bus);
        _service = new FriendsService(_server, _bus, players, new Progress(), new PlayerCurrencyService(players, _bus), _unlocked);
        _profile.Value = new PlayerData { UserData = new MeUserData("fb-me") { UserId = "UME" } };
    }

    /// <summary>
    /// Read anew from the profile on each use, so it follows a list or a cache that gets replaced.
    /// </summary>
    private List<FriendVictim> Friends => _profile.Value.GameCache.Friends;

    private static FriendResponseData Entry(string userId, string fbId = "", long exp = 500, int stars = 250, BonusType bonus = BonusType.None) =>
        new() { UserId = userId, FbId = fbId, Name = "N" + userId, Exp = exp, Stars = stars, Bonus = bonus, TargetedTimes = 4, FriendOf = ["UX"] };

    /// <summary>
    /// Groups left out become empty lists, not null, so Reply() stands for a server that answers
    /// with no friends at all.
    /// </summary>
    private void Reply(FriendResponseData[]? friends = null, FriendResponseData[]? ofFriends = null, FriendResponseData[]? random = null) =>
        _service.OnRequestCompleted(Api.GetFriendsAddressV2, new GetFriendsResponse { Friends = [.. friends ?? []], FriendsOfFriends = [.. ofFriends ?? []], RandomFriends = [.. random ?? []] });

    private string[] Ids => [.. Friends.Select(f => f.User.UserId)];

    /// <summary>
    /// Each row gives the player's own social id and user id. One is left empty in turn, so the
    /// other has to be enough to recognise the player.
    /// </summary>
    public static TheoryData<string, string> OwnIds => new()
    {
        { "fb-me", "UME" },
        // Without a social id yet, entries without one are still friends.
        { "", "UME" },
        { "fb-me", "" },
    };

    [Theory]
    [MemberData(nameof(OwnIds))]
    public void The_players_own_entry_is_skipped_and_only_non_empty_ids_identify_it(string ownFb, string ownUser)
    {
        _profile.Value.UserData = new MeUserData(ownFb) { UserId = ownUser };
        Friends.Add(new FriendVictim { User = new SimpleUserData { UserId = "UOLD", FbId = "", Name = "old" }, FriendOfFriends = [] });
        // UB and UOLD have an empty social id, as the player does in the second row; comparing
        // empty ids would drop them. "uc" must come out in upper case, and UOLD keeps its place at
        // the front because it is updated, not added again.
        Reply([Entry("UA", "fb-a"), Entry("UME", "fb-me"), Entry("UB"), Entry("UOLD")], random: [Entry("uc")]);
        Assert.Equal(["UOLD", "UA", "UB", "UC"], Ids);
    }

    /// <summary>
    /// Three replies in a row: the first fills the list, the second updates and removes, and the
    /// third is empty.
    /// </summary>
    [Fact]
    public void Merge_adds_updates_and_removes_by_the_reply()
    {
        Friends.Add(new FriendVictim { User = new SimpleUserData { UserId = "UGONE", FbId = "", Name = "g" }, FriendOfFriends = [] });
        // An entry whose id is only spaces must go as well, although no reply could name it.
        Friends.Add(new FriendVictim { User = new SimpleUserData { UserId = "  ", FbId = "", Name = "blank" }, FriendOfFriends = [] });
        Reply([Entry("UA", "fb-a", exp: 0)], [Entry("UF", exp: 2500, stars: 420)], [Entry("UR")]);

        Assert.Equal(["UA", "UF", "UR"], Ids);
        var a = Friends[0];
        // A new friend with 0 experience is stored with 1, while the level still comes out as 1 /
        // 1000 + 1 = 1.
        Assert.Equal((FriendType.Friend, 1L, 1, 3, 4), (a.FriendType, a.Xp, a.XpLevel, a.Level, a.FriendTotalHits));
        Assert.Equal((FriendType.FriendOfFriend, 2500L, 3, 5), (Friends[1].FriendType, Friends[1].Xp, Friends[1].XpLevel, Friends[1].Level));
        Assert.Equal(FriendType.Random, Friends[2].FriendType);

        // Updated with no experience: the record now says 0; the first group's type and the online state stay.
        Friends[0].IsOnline = true;
        // UR is missing here and gets removed. UA is listed twice, as friend and as random; the
        // friends group comes first and decides the type.
        Reply([Entry("UA", "fb-a", exp: 0), Entry("UF")], random: [Entry("UA", "fb-a", exp: 0)]);
        Assert.Equal(["UA", "UF"], Ids);
        Assert.Equal((FriendType.Friend, 0L, true), (Friends[0].FriendType, Friends[0].Xp, Friends[0].IsOnline));
        Assert.Equal((FriendType.FriendOfFriend, 500L), (Friends[1].FriendType, Friends[1].Xp));
        Assert.Equal(["UX"], Friends[1].FriendOfFriends);

        // An empty reply must not clear the list; the telemetry below shows 2 before, 0 from the
        // server and 2 now.
        Reply();
        Assert.Equal(["UA", "UF"], Ids);
        var last = _telemetry.Last(t => t.EventName == FriendUpdateEvent);
        Assert.Equal("""{"Before":2,"FromServer":0,"Now":2}""", last.Data!.AsString());
    }

    /// <summary>
    /// The profile remembers whose reward was paid, so the same entry in a second reply adds
    /// nothing. UR has the same bonus but comes in the random group, and the total of 250 shows
    /// that it pays nothing.
    /// </summary>
    [Fact]
    public void An_invitation_reward_is_paid_once_over_two_replies()
    {
        var coins = _profile.Value.Currencies.Coins;
        var invited = Entry("UI", "fb-i", bonus: BonusType.Invited);
        Reply([invited], random: [Entry("UR", bonus: BonusType.Invited)]);
        Reply([invited]);
        Assert.Equal(coins + 250, _profile.Value.Currencies.Coins);
        Assert.Equal(["UI"], _profile.Value.GameCache.InvitedFriendsRecieved);
        Assert.Single(_telemetry, t => t.EventName == InviteRewardEvent);
    }

    /// <summary>
    /// Statuses come by a separate request after each merge, and are matched to friends by user id
    /// without regard to case.
    /// </summary>
    [Fact]
    public void Online_states_and_chat_ids_arrive_by_user_id()
    {
        Reply([Entry("UA", "fb-a"), Entry("UB")]);
        var states = _server.Last(Api.GetAllFriendsInfo);
        // "ub" must find UB, and UZ, who is not in the list, must be ignored. UA is not mentioned
        // and stays offline without a chat id.
        states.Complete(new FriendsResponse { Friends = [new() { UserId = "ub", ChatId = "C1", Online = true }, new() { UserId = "UZ", ChatId = "C9" }] });
        Assert.Equal([("", false), ("C1", true)], Friends.Select(f => (f.User.ChatId ?? "", f.IsOnline)));
        // Screens drawn before the reply hear only the changes, under the friend's own id.
        Assert.Equal([("UB", true)], _presence);
        // UB was online before, so this status is a change and adds one signal; UA has not changed
        // and adds none.
        Reply([Entry("UA", "fb-a"), Entry("UB")]);
        _server.Last(Api.GetAllFriendsInfo).Complete(new FriendsResponse { Friends = [new() { UserId = "UB", ChatId = "C1", Online = false }] });
        Assert.Equal([("UB", true), ("UB", false)], _presence);

        // A failed request changes nothing.
        Reply([Entry("UA", "fb-a"), Entry("UB")]);
        _server.Last(Api.GetAllFriendsInfo).Fail(500);
        Assert.Equal("C1", Friends[1].User.ChatId);
        Assert.Contains(_telemetry, t => t.EventName == RequestErrorEvent && t.Data!.ToString().Contains("\"EndPoint\":\"GetAllFriendInfo\""));
    }

    /// <summary>
    /// One list of three friends passes through blocking, new matches and sorting, so each part
    /// builds on the state left by the one before.
    /// </summary>
    [Fact]
    public void Blocking_matches_and_sorting()
    {
        Reply([Entry("UA"), Entry("UB"), Entry("UC")]);
        // The second call finds UB blocked already: one entry and one signal in all. The friend
        // stays in the list, but counts and plain look-ups leave it out.
        _service.BlockFriend("UB");
        _service.BlockFriend("UB");
        Assert.Equal((1, 1), (_profile.Value.GameCache.BlockedFriends.Count, _blockSignals));
        Assert.Equal(2, _service.GetFriendsCount());
        Assert.False(_service.GetFriendData("UB", out _));
        Assert.True(_service.GetFriendData("UB", out _, includeBlocked: true));

        // UC's chat becomes unlocked between replies. It is noted as a match once, although two
        // replies follow.
        _unlocked.Ids.Add("UC");
        Reply([Entry("UA"), Entry("UB"), Entry("UC")]);
        Reply([Entry("UA"), Entry("UB"), Entry("UC")]);
        Assert.Equal(["UC"], _profile.Value.GameCache.NewMatches);

        Friends[2].ChatMessages.Add(new Vessa.Social.Chat.ChatMessage(Vessa.Social.Chat.ChatData.Default(), 50, false));
        Friends[1].ChatMessages.Add(new Vessa.Social.Chat.ChatMessage(Vessa.Social.Chat.ChatData.Default(), 10, false));
        // Holds back only the next sort: the first call keeps the order and still fires its
        // signal, the second sorts.
        _service.SortFriends = false;
        _service.TrySortAndFireSignal();
        Assert.Equal(["UA", "UB", "UC"], Ids);
        _service.TrySortAndFireSignal();
        // UC's message was given 50 and UB's 10, so UC comes first; UA has no messages and goes
        // last.
        Assert.Equal(["UC", "UB", "UA"], Ids);
        // One signal for each of the two calls above; the replies and the blocking raised none.
        Assert.Equal(2, _listSignals);
    }
}
