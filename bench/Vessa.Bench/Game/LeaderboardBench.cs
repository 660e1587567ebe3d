using System.Diagnostics;
using Kiln.Testing;
using Vessa.Attack.Victims;
using Vessa.Bench.App;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Social.Chat;
using Vessa.Social;
using Vessa.UI;

namespace Vessa.Bench.Game;

/// <summary>
/// The leaderboard section as the game composes it, headless (540 × 960): the composed root and the
/// main view on the leaderboard page, its Friends tab with 150 friends (a third waiting for a revenge,
/// a third under the free-attack timer, a third plain) and the player in the middle, the list at its
/// top so the player's row is pinned. Every steady frame places the pinned row and refreshes the
/// friend buttons. `dotnet run -c Release --project bench/Vessa.Bench -- --leaderboard-frames`.
/// </summary>
public static class LeaderboardBench
{
    public const int Friends = 150;

    public static void Report(int frames = 10_000)
    {
        using var game = new ComposedGame("leaderboard");
        var host = game.Host;
        var c = game.Container;
        var profile = game.Profile;
        profile.Tutorial = null!;
        profile.UserData.UserId = "UBENCH";
        profile.Currencies.Stars = Friends / 2 * 10 + 5;
        AddFriends(profile);
        game.OpenMainView(PagerSections.IndexOf(UiPrefabType.Leaderboard));
        host.Step(300);
        var leaderboard = c.Resolve<LeaderboardController>();
        var rows = leaderboard.State.EntryData.EntryDatas;
        var sticky = leaderboard.State.StickyRectData;
        Console.WriteLine($"leaderboard: tab {leaderboard.SelectedTab}, {rows.Count} rows, pinned {sticky.StickTo} (player at {leaderboard.StickyData.Position}), "
            + $"actions {string.Join(", ", rows.GroupBy(r => r.FriendView.ActionButtonData.Action).Select(g => $"{g.Key} {g.Count()}"))}");

        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"leaderboard Friends tab, {Friends} friends, steady: median {times[frames / 2]:F1} us, p99 {times[frames * 99 / 100]:F1} us per frame; "
            + $"{allocated} bytes over {frames} frames = {(double)allocated / frames:0.###} bytes/frame");
    }

    private static void AddFriends(PlayerData profile)
    {
        var now = DateTime.UtcNow;
        for (var i = 0; i < Friends; i++)
        {
            var friend = new FriendVictim { User = new SimpleUserData { UserId = "UF" + i, FbId = "", Name = "Friend " + i, ChatId = "C" + i }, Stars = (Friends - i) * 10 };
            switch (i % 3)
            {
                case 0:
                    friend.ChatMessages.Add(new ChatMessage(new ChatData
                    {
                        ChatType = ChatType.AttackNotification,
                        NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Damage = i % 2 == 0 ? 100 : 60, AttackId = i, Subtitle = "hit", Attacker = friend.User.UserId, Victim = "UBENCH" },
                    }, ProfileClock.ToUnixSeconds(now) - 60, false));
                    break;
                case 1:
                    friend.SetLastAttackTime(now.AddMinutes(-1));
                    break;
            }
            profile.GameCache.Friends.Add(friend);
        }
    }
}
