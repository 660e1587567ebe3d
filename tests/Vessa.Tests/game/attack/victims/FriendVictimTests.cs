/*
 * Checks what a FriendVictim derives from its chat: whose turn it is, the last hit, the attack to
 * answer, the day's best results and the newest known message. Tests fill ChatMessages with
 * entries made by VictimRig's Hit and Text helpers, oldest first, then ask the friend. Nothing is
 * sent and no service is called, so list order, sender, type, subtitle and timestamp decide the
 * answers. The last test covers equality and hashing of AttackData, the value in which hits are
 * returned.
 */
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Social.Chat;
using Vessa.Tests.Game.Data;
using static Vessa.Tests.Game.Attack.Victims.VictimRig;

namespace Vessa.Tests.Game.Attack.Victims;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so no two of them hold a pinned server
/// clock at the same time.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class FriendVictimTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts with a fresh
    /// rig and an empty friend list.
    /// </summary>
    private readonly VictimRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// After the name and the chat come the expected IsRevenge, AttackState, return value of
    /// GetLastHit, the hit itself, and the id of the attack to answer. A friend's Attack or
    /// AttackWithDefence in last place calls for a revenge. A friend's Revenge closes the exchange,
    /// so the player is back to a first attack; the hit is still handed out, but GetLastHit returns
    /// false. An entry with an empty subtitle is passed over, which is why the 57 gives way to the
    /// player's earlier 40.
    /// </summary>
    public static TheoryData<string, ChatMessage[], bool, AttackState, bool, AttackData, long?> States() => new()
    {
        { "empty chat", [], false, AttackState.Attack, false, default, null },
        { "friend's first attack with defence", [Hit(true, AttackType.Attack, 40, 10, 1), Hit(false, AttackType.AttackWithDefence, 60, 20, 7)],
            true, AttackState.Revenge, true, new AttackData(false, 60, 20, AttackType.AttackWithDefence), 7 },
        { "friend's revenge", [Hit(true, AttackType.Attack, 40, 10, 1), Hit(false, AttackType.Revenge, 30, 20, 2)],
            false, AttackState.Attack, false, new AttackData(false, 30, 20, AttackType.Revenge), null },
        { "player's attack after the friend's", [Hit(false, AttackType.Attack, 40, 10, 1), Hit(true, AttackType.Attack, 50, 20, 2)],
            false, AttackState.Attack, true, new AttackData(true, 50, 20, AttackType.Attack), null },
        { "friend's notification without subtitle is ignored", [Hit(true, AttackType.Attack, 40, 10, 1), Hit(false, AttackType.Attack, 57, 20, 2, subtitle: "")],
            false, AttackState.Attack, true, new AttackData(true, 40, 10, AttackType.Attack), null },
        { "text after the friend's attack", [Hit(false, AttackType.Attack, 40, 10, 5), Text("hi", 3)],
            true, AttackState.Revenge, true, new AttackData(false, 40, 10, AttackType.Attack), 5 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Revenge_state_last_hit_and_answered_attack_follow_the_latest_valid_notification(
        string _, ChatMessage[] chat, bool revenge, AttackState state, bool lastHitIsFirstAttack, AttackData lastHit, long? previousId)
    {
        var friend = _rig.AddFriend();
        friend.ChatMessages.AddRange(chat);

        Assert.Equal(revenge, friend.IsRevenge());
        Assert.Equal(state, friend.AttackState);
        Assert.Equal(lastHitIsFirstAttack, friend.GetLastHit(out var hit));
        Assert.Equal(lastHit, hit);
        // The return value and the out id must agree: true comes with an id, false with null.
        Assert.Equal(previousId.HasValue, friend.GetEnemyPreviousAttackId(out var id));
        Assert.Equal(previousId, id);
    }

    /// <summary>
    /// For results, -1 means that there is none, which keeps it apart from a real result of 0. The
    /// message id is different: it is 0 when the method returns false.
    /// </summary>
    [Fact]
    public void An_empty_chat_answers_minus_one_and_no_records()
    {
        var friend = _rig.AddFriend();
        friend.GetHighscoreResult(out var my, out var enemy);
        var buffer = new List<AttackData>();
        friend.GetBestFiveResults(buffer);

        Assert.Equal((-1, -1), (my, enemy));
        Assert.Equal(-1, friend.GetLatestAttackResult());
        Assert.Equal(-1, friend.GetBestOfFiveAttackAverage());
        Assert.Empty(buffer);
        Assert.False(friend.GetLastKnownMessageId(out var messageId));
        Assert.Equal(0, messageId);
    }

    [Fact]
    public void Todays_best_counts_hits_from_a_second_before_server_midnight_and_stops_at_the_first_older_one()
    {
        // Midnight is taken from the pinned clock, so the limit does not depend on the day the
        // test runs.
        var midnight = Seconds(Now.Date);
        var friend = _rig.AddFriend();
        friend.ChatMessages.AddRange([
            Hit(false, AttackType.Attack, 99, midnight - 3600),
            Hit(true, AttackType.Attack, 95, midnight - 2),
            Hit(false, AttackType.Attack, 70, midnight - 1),
            Hit(true, AttackType.Revenge, 30, midnight + 60),
            Hit(true, AttackType.Attack, 45, midnight + 120),
            Hit(false, AttackType.Attack, 80, midnight + 130, subtitle: ""),
        ]);

        friend.GetHighscoreResult(out var my, out var enemy);

        // Read from the newest entry back, the 80 has no subtitle and is ignored, the player's
        // best is 45, and the friend's 70 at one second before midnight still counts. The 95 at
        // two seconds before is too old. Both older hits are higher than the expected values, so a
        // limit set too early would change the result.
        Assert.Equal((45, 70), (my, enemy));
    }

    [Fact]
    public void Best_results_list_every_attack_of_the_friend_newest_first_and_the_latest_result_is_the_friends()
    {
        var friend = _rig.AddFriend();
        // Each round adds a friend's hit and then a player's 5, so the newest chat entry is the
        // player's own and has to be skipped to find the friend's 70.
        for (var i = 1; i <= 7; i++)
        {
            friend.ChatMessages.Add(Hit(false, AttackType.Attack, i * 10, i));
            friend.ChatMessages.Add(Hit(true, AttackType.Attack, 5, i));
        }
        var buffer = new List<AttackData>();

        friend.GetBestFiveResults(buffer);

        // All seven hits come back, so the list is not cut at five, and they are ordered by age.
        // Here the precision grows with time, so newest first is also highest first.
        Assert.Equal([70, 60, 50, 40, 30, 20, 10], buffer.Select(b => b.Precision));
        Assert.All(buffer, b => Assert.False(b.MyAttack));
        Assert.Equal(70, friend.GetLatestAttackResult());

        // A chat that is not empty but holds no hit by the friend gives the same -1 as an empty
        // one.
        var onlyMine = _rig.AddFriend("F2");
        onlyMine.ChatMessages.Add(Hit(true, AttackType.Attack, 50, 1));
        Assert.Equal(-1, onlyMine.GetLatestAttackResult());
    }

    [Fact]
    public void Last_known_message_id_skips_pending_and_empty_texts()
    {
        var friend = _rig.AddFriend();
        // Going back from the end, the loading text, the empty text with id 12 and the attack
        // entry are all skipped, which leaves 11.
        friend.ChatMessages.AddRange([Text("first", 11), Hit(false, AttackType.Attack, 40, 2), Text("", 12), Text("pending", 0, loading: true)]);

        Assert.True(friend.GetLastKnownMessageId(out var id));
        Assert.Equal(11, id);
    }

    [Fact]
    public void Attack_data_equality_and_hash_cover_all_four_fields()
    {
        var a = new AttackData(true, 57, 1000, AttackType.Revenge);
        Assert.Equal(a, new AttackData(true, 57, 1000, AttackType.Revenge));
        Assert.Equal(a.GetHashCode(), new AttackData(true, 57, 1000, AttackType.Revenge).GetHashCode());
        // Each of the four comparisons changes a single field, so a field left out of Equals makes
        // exactly one of them fail.
        Assert.NotEqual(a, new AttackData(false, 57, 1000, AttackType.Revenge));
        Assert.NotEqual(a, new AttackData(true, 58, 1000, AttackType.Revenge));
        Assert.NotEqual(a, new AttackData(true, 57, 1001, AttackType.Revenge));
        Assert.NotEqual(a, new AttackData(true, 57, 1000, AttackType.Attack));
        Assert.False(a.Equals((object)57));
        // The hash folds the fields in constructor order, multiplying by 397 before each XOR. From
        // true (1) and 57 comes 436, with 1000 it becomes 174028, and the last step with 2, the
        // value contributed by Revenge, gives 69089118. Changing the order or the factor breaks
        // this test even if equality still works.
        var expected = unchecked((((true.GetHashCode() * 397) ^ 57) * 397 ^ 1000L.GetHashCode()) * 397 ^ 2);
        Assert.Equal(expected, a.GetHashCode());
    }
}
