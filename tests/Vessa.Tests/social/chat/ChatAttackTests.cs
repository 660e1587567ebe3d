/*
 * Plays attacks into a friend's chat and checks the judging, the payment, the unread count and the
 * texts that follow. Receive fires the signal that a delivered attack would cause; the chat
 * service reacts within that call, so results are read straight afterwards. An attack without a
 * previous id opens an exchange, and one that names a previous id answers it and adds an outcome
 * message. Messages, scores and the last redeemed attack id live on the friend, while stars,
 * deposits and telemetry are read from the rig.
 */
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Social.Chat;
using Vessa.Tests.Game.Attack.Victims;
using Vessa.Tests.Game.Data;
using Vessa.Wallet;
using static Vessa.Tests.Game.Attack.Victims.VictimRig;

namespace Vessa.Tests.Social.Chat;

[Collection(ProfileClockCollection.Name)]
public sealed class ChatAttackTests : IDisposable
{
    private readonly VictimRig _rig = new();
    private readonly List<DepositedCurrency> _deposits = new();
    private readonly FriendVictim _friend;

    public ChatAttackTests()
    {
        _rig.Signals.Subscribe<DepositedCurrency>(_deposits.Add);
        // The friend added without arguments has the user id "F1" and the chat id "C-F1", which
        // Receive uses by default.
        _friend = _rig.AddFriend();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Damage is a fraction from 0 to 1. Leaving out the previous id makes the attack an opening
    /// one.
    /// </summary>
    private void Receive(long attackId, string attacker, double damage, long? previous = null, bool difficult = false, string chatId = "C-F1") =>
        _rig.Signals.Fire(new AttackReceivedRequestSignal(new AttackReceivedRequest
        {
            AttackId = attackId, ChatId = chatId, AttackerUserId = attacker, PreviousAttackId = previous, Damage = damage,
            ResponseIsDifficult = difficult, Message = "m", EmojiId = 2,
        }));

    /// <summary>
    /// Outcomes take places in the same list: after an attack and its answer, index 0 is the
    /// attack, 1 the answer and 2 the outcome, so only the first two are notifications.
    /// </summary>
    private ChatAttackNotificationData Notification(int index) => _friend.ChatMessages[index].ChatData.NotificationData;

    [Theory]
    [InlineData(0.5, BattleOutcomeType.Tie, 1, 1, 23)]
    [InlineData(0.25, BattleOutcomeType.Won, 1, 0, 23)]
    [InlineData(0.75, BattleOutcomeType.Lost, 0, 1, 0)]
    public void An_answer_to_the_players_first_attack_is_judged_and_paid_once(double answer, BattleOutcomeType result, int myScore, int friendScore, int stars)
    {
        // Starting from 3 makes both directions visible: a tie or a win ends at 23, so 20 were
        // added, and a loss ends at 0, not below it.
        _rig.Player.Currencies.Stars = 3;
        Receive(1, PlayerId, 0.5);
        Receive(2, "F1", answer, previous: 1);
        // The same attack id delivered again must add neither a message nor a payment.
        Receive(2, "F1", answer, previous: 1);

        Assert.Equal(3, _friend.ChatMessages.Count);
        Assert.Equal((AttackType.Attack, AttackType.Revenge), (Notification(0).NotificationType, Notification(1).NotificationType));
        var outcome = _friend.ChatMessages[2];
        Assert.False(outcome.Mine);
        // The result is seen from the side that receives the answer. The player dealt 0.5, so an
        // answer of 0.25 is a win for him and one of 0.75 a loss.
        Assert.Equal((PlayerId, result, 2L), (outcome.ChatData.OutcomeData.ReceiverUserId, outcome.ChatData.OutcomeData.ReceiverResult, outcome.ChatData.OutcomeData.AttackId));
        // Asks for payment once more. The outcome was already redeemed under attack id 2, so the
        // single deposit below must stay single.
        _rig.Chat.TryRewardBattleOutcomes(_friend, null);

        Assert.Equal((myScore, friendScore, stars, 2L), (_friend.MyScore, _friend.FriendScore, _rig.Player.Currencies.Stars, _friend.LastAttackIdRedeemed));
        var deposit = Assert.Single(_deposits);
        Assert.Equal("revenge", deposit.Operation.Context.Context);
        var telemetry = Assert.Single(_rig.Telemetry, t => t.EventName == ChatService.RevengeResultEvent);
        Assert.Equal(result.ToString(), telemetry.Data!["Result"]!.AsString());
        Assert.Equal(3, _rig.Added.Count);
    }

    [Fact]
    public void The_players_own_answer_records_its_id_without_paying()
    {
        Receive(5, "F1", 0.6, difficult: true);
        Receive(6, PlayerId, 0.4, previous: 5);

        var outcome = _friend.ChatMessages[^1];
        Assert.True(outcome.Mine);
        // Here the friend receives the answer: his 0.6 beats the player's 0.4, so the outcome says
        // Won although the player lost.
        Assert.Equal(BattleOutcomeType.Won, outcome.ChatData.OutcomeData.ReceiverResult);
        Assert.Equal("F1", outcome.ChatData.OutcomeData.ReceiverUserId);
        Assert.Equal(AttackType.AttackWithDefence, Notification(0).NotificationType);
        // The id is recorded even though nothing is paid, which marks this outcome as dealt with.
        Assert.Equal(6, _friend.LastAttackIdRedeemed);
        Assert.Empty(_deposits);
    }

    [Fact]
    public void Every_whole_percent_sent_as_a_fraction_reads_back_as_itself()
    {
        for (var x = 0; x <= 100; x++)
        {
            // Fractions such as 0.57 are not exact in binary: 0.57 times 100 comes to just under
            // 57, and plain truncation would give 56.
            Assert.True(ChatService.TryGetDamagePercent(x / 100.0, out var percent));
            Assert.Equal(x, percent);
        }
        Receive(1, PlayerId, 0.57);
        Receive(2, "F1", 0.57, previous: 1);
        Assert.Equal(57, Notification(0).Damage);
        Assert.Equal(BattleOutcomeType.Tie, _friend.ChatMessages[^1].ChatData.OutcomeData.ReceiverResult);
    }

    /// <summary>
    /// Each row spoils one thing in an otherwise valid attack. The limits themselves are valid, as
    /// 0 and 1 are accepted in the percent test. The first value only labels the case.
    /// </summary>
    public static TheoryData<string, long, string, double, string> Dropped() => new()
    {
        { "damage not a number", 1, "F1", double.NaN, "C-F1" },
        { "negative damage", 1, "F1", -0.01, "C-F1" },
        { "damage above one", 1, "F1", 1.01, "C-F1" },
        { "a third user as attacker", 1, "STRANGER", 0.5, "C-F1" },
        { "a chat of no friend", 1, "F1", 0.5, "C-NOBODY" },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void Attacks_from_outside_the_chat_or_with_impossible_damage_are_dropped(string _, long id, string attacker, double damage, string chatId)
    {
        Receive(id, attacker, damage, chatId: chatId);

        Assert.Empty(_friend.ChatMessages);
        Assert.Empty(_rig.Added);
    }

    [Fact]
    public void An_answer_whose_first_attack_is_missing_adds_no_outcome_and_is_reported()
    {
        Receive(9, "F1", 0.5, previous: 3);

        // The answer itself is still stored; only the outcome is left out, since there is no
        // damage to compare it with.
        Assert.Single(_friend.ChatMessages);
        var failed = Assert.Single(_rig.Telemetry, t => t.EventName == ChatService.FailedBattleOutcomeEvent);
        Assert.Equal("OnAttackReceived", failed.Data!["From"]!.AsString());
    }

    [Fact]
    public void A_chat_unlocks_with_a_match_or_an_attack_from_each_side_and_only_unlocked_chats_count_unread()
    {
        var matched = _rig.AddFriend("F2");
        var blocked = _rig.AddFriend("F3");
        _rig.Player.GameCache.Matches.Add("F2");
        // F3 is both matched and blocked, to show that blocking outweighs the match.
        _rig.Player.GameCache.Matches.Add("F3");
        _rig.Player.GameCache.BlockedFriends.Add("F3");
        (_friend.NewMessageCount, matched.NewMessageCount, blocked.NewMessageCount) = (4, 2, 7);

        Receive(1, PlayerId, 0.5);
        Assert.False(_rig.Chat.IsFriendChatUnlocked(_friend));
        Assert.True(_rig.Chat.IsFriendChatUnlocked(matched));
        _rig.Chat.UpdateNewMessageCount();
        // Only F2's 2 count: the first friend has an attack from one side only, and F3 is blocked.
        Assert.Equal(2, _rig.Chat.GetNewMessageCount());

        Receive(2, "F1", 0.5);
        Assert.True(_rig.Chat.IsFriendChatUnlocked(_friend));
        _rig.Chat.UpdateNewMessageCount();
        // The friend's own attack completes the pair, so his 4 join the 2. The blocked friend's 7
        // stay out.
        Assert.Equal(6, _rig.Chat.GetNewMessageCount());
    }

    [Theory]
    [InlineData(BattleOutcomeType.Tie, true, "TIEGAME", "BattleOutcomeTied")]
    [InlineData(BattleOutcomeType.Lost, true, "VICTORY", "BattleOutcomeWon")]
    [InlineData(BattleOutcomeType.Lost, false, "TRYAGAIN", "BattleOutcomeLost")]
    [InlineData(BattleOutcomeType.Won, true, "TRYAGAIN", "BattleOutcomeLost")]
    [InlineData(BattleOutcomeType.Won, false, "VICTORY", "BattleOutcomeWon")]
    [InlineData(BattleOutcomeType.None, false, "", "")]
    public void Outcome_texts_follow_who_made_the_answering_attack(BattleOutcomeType result, bool mine, string title, string text)
    {
        // The result belongs to the receiver of the answer. When the player made that answer it
        // must be turned round, so Lost with mine set reads as a victory. None leaves both texts
        // empty.
        _rig.Chat.GetChatBattleOutcomeString(result, "Bo", mine, out var actualTitle, out var actualText);

        Assert.Equal((title, text), (actualTitle, actualText));
    }
}
