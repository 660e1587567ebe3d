/*
 * Runs a fixed set of questions against generated friends and reports the time and allocation of
 * each pass. Report builds the friends once, runs 50 untimed passes of Frame and then measures the
 * rest. Frame folds the answers into a sum that ends up in the printed checksum, so the results
 * are really used. One attack list is reused across all passes, which keeps the bench's own
 * allocations out of the figure.
 */
using System.Diagnostics;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;

namespace Vessa.Bench.Game;

/// <summary>
/// Every chat-derived friend question the home screen asks, for 100 friends with 200 chat entries
/// each (attacks both ways, revenges and texts), once per frame: time per frame and bytes allocated.
/// </summary>
public static class FriendQueryBench
{
    public static void Report(int frames = 2000)
    {
        // Comes first because Friends dates its entries back from ServerTime.Now.
        ServerTime.Update(DateTime.UtcNow);
        var friends = Friends(100, 200);
        var buffer = new List<AttackData>(256);
        long sink = 0;
        for (var i = 0; i < 50; i++) sink += Frame(friends, buffer);
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            sink += Frame(friends, buffer);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // Sorted times act as percentiles: of 2000 frames, index 1000 is the median and 1980 the
        // p99.
        Console.WriteLine($"friend queries, 100 friends x 200 entries: median {times[frames / 2]:F1} us, p99 {times[frames * 99 / 100]:F1} us, "
            + $"max {times[^1]:F1} us per frame; {allocated} bytes over {frames} frames (checksum {sink})");
    }

    private static long Frame(List<FriendVictim> friends, List<AttackData> buffer)
    {
        long sum = 0;
        foreach (var friend in friends)
        {
            if (friend.IsRevenge()) sum++;
            sum += (int)friend.AttackState;
            if (friend.GetLastHit(out var hit)) sum += hit.Precision;
            // The id can be null even when the call succeeds; it then adds 0.
            if (friend.GetEnemyPreviousAttackId(out var id)) sum += id.GetValueOrDefault();
            friend.GetHighscoreResult(out var my, out var enemy);
            sum += my + enemy + friend.GetLatestAttackResult() + friend.GetBestOfFiveAttackAverage();
            // Emptied for each friend, so the count added below cannot include results left from
            // the one before.
            buffer.Clear();
            friend.GetBestFiveResults(buffer);
            sum += buffer.Count;
            if (friend.GetLastKnownMessageId(out var messageId)) sum += messageId;
            if (friend.IsCurrentlyTyping) sum++;
        }
        return sum;
    }

    private static List<FriendVictim> Friends(int count, int entries)
    {
        var now = ProfileClock.ToUnixSeconds(ServerTime.Now);
        var list = new List<FriendVictim>(count);
        for (var f = 0; f < count; f++)
        {
            var friend = new FriendVictim { User = new SimpleUserData { UserId = "F" + f, FbId = "fb" + f, Name = "Friend " + f, ChatId = "C" + f } };
            for (var e = 0; e < entries; e++)
            {
                // Entries lie half an hour apart, oldest first: with 200 of them the first is 100
                // hours old and the last 30 minutes.
                var stamp = now - (entries - e) * 1800L;
                // Senders alternate within a chat, and adding f makes neighbouring friends start
                // with opposite sides.
                var mine = (e + f) % 2 == 0;
                // Every fifth entry is a text, so 40 of 200 are texts and 160 attacks. Entry 15 of
                // friend 3 is a revenge with damage 108 % 101 = 7 and attack id 3015.
                var data = e % 5 == 4
                    ? new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { MessageId = e, Message = "hello " + e } }
                    : new ChatData
                    {
                        ChatType = ChatType.AttackNotification,
                        NotificationData = new ChatAttackNotificationData
                        {
                            NotificationType = e % 3 == 0 ? AttackType.Revenge : AttackType.Attack, Subtitle = "hit", Damage = (e * 7 + f) % 101,
                            AttackId = f * 1000L + e, Attacker = mine ? "ME" : friend.User.UserId,
                        },
                    };
                friend.ChatMessages.Add(new ChatMessage(data, stamp, mine));
            }
            list.Add(friend);
        }
        return list;
    }
}
