/*
 * Guards the contract shared with the server: the text forms and defaults of the records, the
 * error code numbers, the hub method signatures, and the arithmetic of spin results and rewards.
 * The hub table is used in both directions, once to find each listed call on its interface and
 * once to show that the interfaces declare nothing else. Expected values are written out as
 * literals, so a change to the contract has to be made here as well.
 */
using System.Text;
using Quintrel.Common;
using Quintrel.Common.SpinGeneration;

namespace Vessa.Tests.Net.Protocol;

public sealed class ProtocolRecordTests
{
    /// <summary>
    /// The printed label and fields do not always follow the C# type. DeleteJoinRequest prints as
    /// RejectJoinRequest and leaves out TeamId, EditTeamRequest leaves out Name, and
    /// TeamUpdatedRequest nests the text of its base data. Unset texts print as nothing after the
    /// equals sign. The "{0}" chat message checks that braces typed by a player come out unchanged
    /// and are not taken for a format placeholder.
    /// </summary>
    public static TheoryData<object, string> TextForms => new()
    {
        { new TeamUpdatedRequest { Name = "A", TeamId = 7 }, "TeamUpdatedRequest{RequestWithTeamData{Name=A, Description=, Badge=, JoinType=None, Tier=0}, TeamId=7}" },
        { new TeamRequestData { Name = "A", Region = "EU", JoinType = TeamJoinType.Open, Tier = 3 }, "RequestWithTeamData{Name=A, Description=, Badge=, JoinType=Open, Tier=3}" },
        { new DeleteJoinRequest { TeamId = 4, UserId = "U1" }, "RejectJoinRequest{UserId=U1}" },
        { new LogInRequest { UserId = "U", MpId2 = "M", FbId = "F", Name = "N", Tickets = 12 }, "LogInRequest{UserId=U, MpId2=M, FbId=F, Name=N, Tickets=12}" },
        { new UserStatusChangedRequest { Event = StatusChange.JoinedTeam, UserId = "U" }, "UserStatusChangedRequest{Event=JoinedTeam, UserId=U, FbId=, Name=, Tickets=0}" },
        { new EditTeamRequest { Name = "ignored", TeamId = 9 }, "EditTeamRequest{TeamId=9}" },
        { new DeleteInviteRequest { TargetUserId = "T", TeamId = 2 }, "RemoveInviteRequest{TargetUserId=T, TeamId=2}" },
        { new BanFromTeamRequest { UserId = "B" }, "BanUserRequest{UserId=B}" },
        { new TeamInviteReceivedRequest { Team = new() { TeamId = 1, Name = "T", Badge = "b" }, Inviter = new() { UserId = "U", FbId = "F", Name = "N" } },
          "TeamInviteReceivedRequest{Team=ReceiveTeamInviteRequestTeamInfo{TeamId=1, Name=T, Badge=b}, Inviter=ReceiveTeamInviteRequestInviterInfo{UserId=U, FbId=F, Name=N}}" },
        { new ChatUpdatedRequest { Id = 1, Time = 2, UserId = "U", Message = "hi", Deleted = true }, "ChatUpdatedRequest{Id=1, Time=2, UserId=U, Message=hi, Deleted=True}" },
        { new SendChatRequest { Message = "{0}" }, "SendChatRequest{Message={0}}" },
        { new DonateRequest { PleadId = 5 }, "DonateRequest{PleadId=5, Amount=1}" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Records_print_their_text_forms(object record, string expected) => Assert.Equal(expected, record.ToString());

    [Fact]
    public void New_records_start_at_their_defaults()
    {
        // Amount starts at 1, not at the int default of 0, so a donation that sets only PleadId
        // still gives one.
        Assert.Equal(1, new DonateRequest().Amount);
        var entry = new GetFriendsLeaderboardResponseEntry();
        Assert.Null(entry.TeamId);
        Assert.Null(entry.FriendPlayerId);
        Assert.Null(new HistoryReceivedRequest().Chat);
    }

    [Fact]
    public void Error_codes_carry_their_numbers_and_messages()
    {
        // Relies on the implicit conversion to long, which yields the code number.
        long full = ErrorCode.Teams.TeamIsFull;
        Assert.Equal(1703, full);
        Assert.Equal((1L, "Success!"), (ErrorCode.Success.Code, ErrorCode.Success.Message));
        Assert.Equal(0, ErrorCode.Unknown.Code);
        Assert.Equal("ErrorCode1703", ErrorCode.LocalizationKey(full));
        // The placeholders are numbered out of reading order: the first argument is the count
        // found, the second the ID and the third the count expected. Callers must pass them in
        // that order.
        Assert.Equal("Expected {2} entities with ID {1}, but found {0}", ErrorCode.WrongEntityCount.MessageTemplate);
        Assert.Equal("DELTA SENT ERROR: a(b), \"c\"", string.Format(ErrorCode.Cron.CouldNotUploadToDelta.MessageTemplate, "a", "b", "c"));

        // Collects the public static fields of ErrorCode and of the public types nested directly
        // in it. A field that is neither an ErrorCode nor an ErrorCodeTemplate becomes -1, which
        // the check below rejects.
        var codes = typeof(ErrorCode).GetNestedTypes().Append(typeof(ErrorCode))
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Select(f => f.GetValue(null) switch { ErrorCode e => e.Code, ErrorCodeTemplate t => t.Code, _ => -1 })
            .ToList();
        // Two fields sharing a number would make the distinct count smaller than the full count.
        Assert.Equal(codes.Count, codes.Distinct().Count());
        // 1702 has to stay unused, although its neighbour 1703 is taken.
        Assert.DoesNotContain(1702L, codes);
        Assert.DoesNotContain(-1L, codes);
        // Adding or removing a code means changing this total too.
        Assert.Equal(79, codes.Count);
    }

    /// <summary>Every hub call: interface, method (the name on the wire), its one argument and what it completes with.</summary>
    public static TheoryData<Type, string, Type, Type> HubCalls => new()
    {
        { typeof(IRealtimeHubServer), "LogIn", typeof(LogInRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(IRealtimeHubServer), "UpdateTickets", typeof(UpdateTicketsRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(IRealtimeHubClient), "UserStatusChanged", typeof(UserStatusChangedRequest), typeof(Task) },
        { typeof(IRealtimeHubClient), "TicketsUpdated", typeof(TicketsUpdatedRequest), typeof(Task) },
        { typeof(ITeamHubServer), "SendChat", typeof(SendChatRequest), typeof(Task<ITypedResponseObject<SendChatResponse>>) },
        { typeof(ITeamHubServer), "Plead", typeof(PleadRequest), typeof(Task<ITypedResponseObject<PleadResponse>>) },
        { typeof(ITeamHubServer), "Donate", typeof(DonateRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "DeleteChat", typeof(DeleteChatRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "CreateTeam", typeof(CreateTeamRequest), typeof(Task<ITypedResponseObject<CreateTeamResponse>>) },
        { typeof(ITeamHubServer), "EditTeam", typeof(EditTeamRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "DeleteTeam", typeof(DeleteTeamRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "JoinTeam", typeof(JoinTeamRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "ConfirmJoin", typeof(ConfirmJoinRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "DeleteJoin", typeof(DeleteJoinRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "InviteToTeam", typeof(InviteToTeamRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "DeleteInvite", typeof(DeleteInviteRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "LeaveTeam", typeof(LeaveTeamRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubServer), "BanFromTeam", typeof(BanFromTeamRequest), typeof(Task<IBaseResponseObject>) },
        { typeof(ITeamHubClient), "HistoryReceived", typeof(HistoryReceivedRequest), typeof(Task) },
        { typeof(ITeamHubClient), "ChatUpdated", typeof(ChatUpdatedRequest), typeof(Task) },
        { typeof(ITeamHubClient), "PleadUpdated", typeof(PleadUpdatedRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamUpdated", typeof(TeamUpdatedRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamDeleted", typeof(TeamDeletedRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamInviteReceived", typeof(TeamInviteReceivedRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamEventAdded", typeof(AddEventRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamTournamentPointsAdded", typeof(AddTournamentRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamEventUpdated", typeof(UpdateEventProgressRequest), typeof(Task) },
        { typeof(ITeamHubClient), "TeamTournamentPointsUpdated", typeof(UpdateTournamentRequest), typeof(Task) },
        { typeof(ITournamentHubServer), "JoinTournament", typeof(JoinTournamentRequest), typeof(Task) },
        { typeof(ITournamentHubServer), "GetLeaderboard", typeof(GetLeaderboardRequest), typeof(Task<GetLeaderboardResponse>) },
        { typeof(ITournamentHubServer), "SetPoints", typeof(SetPointsRequest), typeof(Task) },
        { typeof(ITournamentHubClient), "PointsUpdated", typeof(PointsUpdatedRequest), typeof(Task) },
        { typeof(ITournamentHubClient), "TeamPointsAdded", typeof(TeamPointsUpdatedRequest), typeof(Task) },
    };

    [Theory]
    [MemberData(nameof(HubCalls))]
    public void Hub_interfaces_name_each_call_with_its_record_and_result(Type hub, string call, Type argument, Type result)
    {
        // Assert.Single also fails when a name is overloaded, so each call name maps to exactly
        // one method.
        var method = Assert.Single(hub.GetMethods(), m => m.Name == call);
        Assert.Equal([argument], method.GetParameters().Select(p => p.ParameterType));
        // The exact type is compared: a plain Task in place of a Task with a result would fail.
        Assert.Equal(result, method.ReturnType);
    }

    /// <summary>
    /// The reverse of the test above: a method added to one of these interfaces fails here until it
    /// gets a row in HubCalls.
    /// </summary>
    [Fact]
    public void Hub_interfaces_hold_no_call_beyond_the_contract()
    {
        var named = HubCalls.Select(row => ((Type)row[0], (string)row[1])).ToHashSet();
        // The interfaces are listed by hand, so a new hub interface is covered only once it is
        // added here.
        var declared = new[] { typeof(IRealtimeHubServer), typeof(IRealtimeHubClient), typeof(ITeamHubServer), typeof(ITeamHubClient), typeof(ITournamentHubServer), typeof(ITournamentHubClient) }
            .SelectMany(hub => hub.GetMethods().Select(m => (hub, m.Name)));
        Assert.All(declared, call => Assert.Contains(call, named));
    }

    /// <summary>
    /// The expected values fit a sum in which symbol 0 adds nothing and symbol n adds 1 &lt;&lt;
    /// 2(n - 1) in 32-bit arithmetic. So 3, 4, 3 gives 16 + 64 + 16 = 96 in either order. Symbol 17
    /// shifts by 32, which wraps to 0, so three of them give 3. Three of symbol 16 give 3 &lt;&lt;
    /// 30, which overflows to -(1 &lt;&lt; 30).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0L)]
    [InlineData(1, 0, 0, 1L)]
    [InlineData(3, 4, 3, 96L)]
    [InlineData(4, 3, 3, 96L)]
    [InlineData(17, 17, 17, 3L)]
    [InlineData(16, 16, 16, -(1L << 30))]
    public void Checksums_identify_the_symbols_regardless_of_order(int a, int b, int c, long expected) =>
        Assert.Equal(expected, new SpinResult(a, b, c).GetCheckSum());

    [Fact]
    public void Spin_results_compare_read_and_print()
    {
        Assert.True(SpinResult.Similar(new(1, 2, 3), new(3, 1, 2)));
        // Repeats matter: both results hold only the symbols 1 and 2, but in different numbers.
        Assert.False(SpinResult.Similar(new(1, 1, 2), new(1, 2, 2)));
        Assert.True(SpinResultSimilarityComparer.Default.Equals(new(1, 2, 3), new(2, 3, 1)));
        var r = new SpinResult(3, 4, 0);
        // Index 3 is past the last symbol: reading it gives 0 and writing to it is ignored, so r
        // is unchanged below.
        Assert.Equal(0, r.GetByIndex(3));
        r.SetByIndex(3, 9);
        Assert.Equal(new SpinResult(3, 4, 0), r);
        Assert.Equal(1, r.GetEmptyCount());
        var text = new StringBuilder();
        r.ToShortString(text);
        Assert.Equal("3-4-0", text.ToString());
        Assert.Equal("Raid Raid Raid", SpinResult.Raid.ToString());
        // 25 has no symbol name, so its number is printed instead.
        Assert.Equal("Raid Attack 25", new SpinResult(3, 4, 25).ToString());
        Assert.True(SpinResult.Mummy3.IsSphinx() && SpinResult.Mummy3.IsTripleMummy() && !SpinResult.Mummy2.IsSphinx());
        Assert.True(SpinResult.DoubleRaid.IsAnyRaid());
        Assert.Equal(13, SpinResults.All.Count);
        // The position in the list is part of the check, so inserting an entry before Festival
        // fails here.
        Assert.Equal(SpinResultType.Festival, SpinResults.All[11]);

        // 7 * 1.5 = 10.5 becomes 10 and -3 * 1.5 = -4.5 becomes -4, so fractions are neither
        // floored nor rounded away from zero. The shield flag is carried over unscaled.
        var rewards = new SpinRewardSettings { S1 = 7, Raid = -3, IsShielded = true } * 1.5;
        Assert.Equal((10L, -4L, true), (rewards.S1, rewards.Raid, rewards.IsShielded));
        Assert.Equal(21, (new SpinRewardSettings { S1 = 7 } * 3).S1);
    }
}
