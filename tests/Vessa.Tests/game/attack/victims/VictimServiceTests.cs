/*
 * Covers the player's side of an attack on a friend: claiming it, waiting for the next free one
 * and sending it. SendVictimUpdate counts the attack, may start the timer and may open the chat,
 * while SendMessageData passes the attack to the hub and, once a reply is there, uploads it,
 * signals it and adds it to the chat. The two are linked by the friend's JustUnlockedChat flag,
 * which the first sets and the second reports and clears. Times are relative to the rig's pinned
 * Now, so limits can be checked to the second.
 */
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Tests.Game.Data;
using static Vessa.Tests.Game.Attack.Victims.VictimRig;

namespace Vessa.Tests.Game.Attack.Victims;

/// <summary>
/// Tests in this collection do not run in parallel, which keeps their pinned clocks apart.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class VictimServiceTests : IDisposable
{
    private readonly VictimRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The rows are a first attack, a revenge, and a first attack with 600 seconds of unlimited
    /// attack left. Just the first one starts the timer.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 600, false)]
    public void Claiming_an_attack_counts_it_and_starts_the_timer_only_for_a_first_attack_outside_unlimited_attack(
        bool revenge, int unlimitedSecondsLeft, bool timerStarts)
    {
        var friend = _rig.AddFriend();
        // 5 is a marker: if it is still there at the end, the timer was not touched.
        friend.LastAttackTime = 5;
        // Both sides have attacked, so the chat opens with this attack.
        friend.ChatMessages.AddRange(revenge ? [Hit(true, AttackType.Attack, 40, 1, 8), Hit(false, AttackType.Attack, 40, 2, 9)]
            : [Hit(false, AttackType.Attack, 40, 1, 8), Hit(true, AttackType.Revenge, 40, 2, 9)]);
        _rig.Player.Currencies.UnlimitedAttackExpire = unlimitedSecondsLeft == 0 ? 0 : Seconds(Now) + unlimitedSecondsLeft;

        _rig.Victims.SendVictimUpdate("F1");
        Assert.True(friend.JustUnlockedChat);
        // Clearing the flag by hand shows that the second claim does not open the chat again. The
        // counters go up to 2, but the friend is listed once in NewMatches.
        friend.JustUnlockedChat = false;
        _rig.Victims.SendVictimUpdate("F1");

        Assert.Equal(2, friend.MyTotalHits);
        Assert.Equal(2, _rig.Player.GameStats.TotalAttacks);
        Assert.False(friend.JustUnlockedChat);
        Assert.Equal(["F1"], _rig.Player.GameCache.NewMatches);
        Assert.Equal(timerStarts ? Seconds(Now) : 5, friend.LastAttackTime);
    }

    [Fact]
    public void Unknown_friends_and_a_missing_profile_change_nothing_and_a_reset_frees_the_attack()
    {
        var friend = _rig.AddFriend();
        // An attack made right now would leave the whole period to wait, so the zero wait further
        // down comes from the reset.
        friend.LastAttackTime = Seconds(Now);
        _rig.Victims.SendVictimUpdate("NOBODY");
        Assert.Equal(0, _rig.Player.GameStats.TotalAttacks);
        Assert.False(_rig.Victims.GetVictim("", out _));
        Assert.True(_rig.Victims.GetVictimIndex("F1", out var index));
        Assert.Equal(0, index);

        _rig.Victims.ResetLastAttack("F1");
        Assert.Equal(0, friend.LastAttackTime);
        Assert.False(_rig.Victims.GetNextAttackTimeSpan(friend, out var left));
        Assert.Equal(TimeSpan.Zero, left);

        // The friend existed a moment ago, so the failed lookup is due to the missing profile and
        // not to the chat id.
        _rig.Profile.Value = null!;
        Assert.False(_rig.Victims.GetVictimByChatId("C-F1", out var none));
        Assert.Null(none);
    }

    /// <summary>
    /// With a period of 30 minutes, 1799 seconds since the last attack leave 1. At exactly 1800 the
    /// timer still counts as running with nothing left, and one second later it is over. Unlimited
    /// attack removes the wait, but not in the second in which it ends: 60 seconds after an attack,
    /// 1740 are left.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> Timers() => new()
    {
        // name, seconds since the last attack, unlimited attack ends in (seconds; 0 none), expected, expected seconds left
        { "a second before the period", 30 * 60 - 1, 0, true, 1 },
        { "exactly the period", 30 * 60, 0, true, 0 },
        { "a second after the period", 30 * 60 + 1, 0, false, 0 },
        { "unlimited attack running", 60, 10, false, 0 },
        { "unlimited attack ending now", 60, -0, true, 29 * 60 },
    };

    [Theory]
    [MemberData(nameof(Timers))]
    public void Next_free_attack_is_due_after_the_configured_period(string _, int sinceLast, int unlimitedEndsIn, bool expected, int secondsLeft)
    {
        // A 0 in the row becomes an expiry at exactly Now, which must already count as inactive.
        _rig.Player.Currencies.UnlimitedAttackExpire = unlimitedEndsIn == 0 ? Seconds(Now) : Seconds(Now) + unlimitedEndsIn;

        Assert.Equal(expected, _rig.Victims.GetNextAttackTimeSpan(Now.AddSeconds(-sinceLast), out var left));
        Assert.Equal(TimeSpan.FromSeconds(secondsLeft), left);
        Assert.Equal(unlimitedEndsIn > 0, _rig.Victims.IsUnlimitedAttackActive());
        Assert.Equal(TimeSpan.FromSeconds(Math.Max(0, unlimitedEndsIn)), _rig.Victims.GetUnlimitedAttackTimeLeft());
    }

    [Fact]
    public void Without_main_settings_the_period_is_an_hour()
    {
        // A second rig is needed because the settings are fixed when a rig is built.
        using var rig = new VictimRig(withMainSettings: false);
        // 59 minutes after an attack 1 minute is left, so the fallback period is 60 minutes and
        // not the rig's usual 30.
        Assert.True(rig.Victims.GetNextAttackTimeSpan(Now.AddMinutes(-59), out var left));
        Assert.Equal(TimeSpan.FromMinutes(1), left);
        Assert.False(rig.Victims.GetNextAttackTimeSpan(Now.AddMinutes(-61), out _));
    }

    /// <summary>
    /// The caller gets true, as after a real send, so it can go on; neither hub nor server sees a
    /// request.
    /// </summary>
    [Fact]
    public void An_attack_on_someone_no_longer_a_friend_is_reported_sent_without_sending()
    {
        bool? result = null;
        _rig.Victims.SendMessageData("GONE", new MessageData(), 0.5, ok => result = ok, ignoreFailure: false);

        Assert.True(result);
        Assert.Empty(_rig.Hub.Requests);
        Assert.Empty(_rig.Server.Sent);
    }

    [Fact]
    public void A_first_attack_goes_through_the_hub_the_server_and_into_the_players_chat()
    {
        var friend = _rig.AddFriend();
        // The player's revenge has closed the last exchange, so the next attack is a first one.
        // Both sides have hit, so the claim on the next line opens the chat.
        friend.ChatMessages.AddRange([Hit(false, AttackType.Attack, 40, 1, 8), Hit(true, AttackType.Revenge, 40, 2, 9)]);
        _rig.Victims.SendVictimUpdate("F1");
        bool? result = null;
        var message = new MessageData { EmojiID = 3, Message = "boom", AttackResult = "57%", AttackType = AttackType.AttackWithDefence };

        _rig.Victims.SendMessageData("F1", message, 0.57, ok => result = ok, ignoreFailure: false);

        Assert.True(result);
        var request = Assert.Single(_rig.Hub.Requests);
        // The previous id is null because the friend's attack 8 has already been answered. The
        // last value is true because the player attacks with AttackWithDefence.
        Assert.Equal(("C-F1", "F1", (long?)null, 3, "boom", 0.57, true),
            (request.ChatId, request.TargetUserId, request.PreviousAttackId, request.EmojiId, request.Message, request.Damage, request.ResponseIsDifficult));
        var (address, body) = Assert.Single(_rig.Server.Sent);
        Assert.Equal(Api.Attack, address);
        // Compared as text, so key order counts as well as values. AttackId 100 is the first id
        // given out by the hub, which means that the upload is built from the hub's reply.
        // UnlockChat is true because of the claim made above.
        const string expected = """{"UserId":"F1","FbId":"fb-F1","AttackState":2,"AttackId":100,"Damage":0.57,"UnlockChat":true,"MessageData":{"EmojiID":3,"EmojiUnicode":"","Message":"boom","AttackResult":"57%","Timestamp":0,"AttackType":3}}""";
        Assert.Equal(expected, body);
        Assert.False(friend.JustUnlockedChat);
        var own = Assert.Single(_rig.Attacks).AttackData;
        Assert.Equal((100L, PlayerId, "C-F1", true), (own.AttackId, own.AttackerUserId, own.ChatId, own.ResponseIsDifficult));
        Assert.Equal(3, friend.ChatMessages.Count);
        // The damage of 0.57 is kept in the chat as the whole percentage 57.
        var entry = friend.ChatMessages[^1];
        Assert.True(entry.Mine);
        Assert.Equal((AttackType.AttackWithDefence, 57, "F1"), (entry.ChatData.NotificationData.NotificationType, entry.ChatData.NotificationData.Damage, entry.ChatData.NotificationData.Victim));

        // A second attack finds the flag cleared, so its upload says false. It also shows that the
        // callback may be null.
        _rig.Victims.SendMessageData("F1", message, 0.3, null, ignoreFailure: false);
        Assert.Contains("\"UnlockChat\":false", _rig.Server.Sent[1].Body);
    }

    [Fact]
    public void A_revenge_names_the_friends_attack_and_stays_a_revenge()
    {
        var friend = _rig.AddFriend();
        // An unanswered attack by the friend turns the player's next one into a revenge, and its
        // id 42 has to go out as the attack being answered.
        friend.ChatMessages.Add(Hit(false, AttackType.AttackWithDefence, 40, Seconds(Now), 42));

        _rig.Victims.SendMessageData("F1", new MessageData { AttackType = AttackType.Revenge }, 0.25, null, ignoreFailure: false);

        var request = Assert.Single(_rig.Hub.Requests);
        // The friend attacked with defence, yet the flag is false: it follows the type of the
        // player's own attack, here Revenge.
        Assert.Equal((42L, false), (request.PreviousAttackId, request.ResponseIsDifficult));
        Assert.Contains("\"AttackState\":1", Assert.Single(_rig.Server.Sent).Body);
        Assert.Equal(AttackType.Revenge, friend.ChatMessages[1].ChatData.NotificationData.NotificationType);
    }

    /// <summary>
    /// The last column is what the caller is told. An ignored failure and an accepted attack
    /// without a response both report true, so a true result does not prove that the attack was
    /// uploaded.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, true)]
    public void Without_an_accepted_reply_nothing_is_uploaded_or_signalled(bool succeed, bool ignoreFailure, bool replyMissing, bool reported)
    {
        _rig.AddFriend();
        _rig.Hub.Succeed = succeed;
        _rig.Hub.ReplyMissing = replyMissing;
        bool? result = null;

        _rig.Victims.SendMessageData("F1", new MessageData(), 0.5, ok => result = ok, ignoreFailure);

        Assert.Equal(reported, result);
        Assert.Empty(_rig.Server.Sent);
        Assert.Empty(_rig.Attacks);
    }
}
