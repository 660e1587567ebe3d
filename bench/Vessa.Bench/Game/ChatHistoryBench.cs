/*
 * Measures a chat history save and load stage by stage: scrape, JSON, file write, queued save, and
 * read with rebuild. Compose wires a ChatService by hand over a server that drops requests, and
 * Fill puts the conversations into its profile. Report and ReportTimed then run each stage
 * repeatedly on the calling thread and print the averages. The order matters: the profile is
 * filled before the first scrape, and the load rounds come last because they read the file the
 * saves wrote. A save or load that fails throws, so a failed round cannot pass for a fast one.
 */
using System.Diagnostics;
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.Wallet;

namespace Vessa.Bench.Game;

/// <summary>
/// The chat history of 50 friends with 200 entries each (three messages to one attack): scraped and
/// written to a real file, as every local save does, then read back and rebuilt, as the return refresh's
/// fallback does. Wall time and allocation per round, after warm-up rounds.
/// </summary>
public static class ChatHistoryBench
{
    private const int Friends = 50;
    /// <summary>
    /// With 50 friends this makes 10,000 entries in each round.
    /// </summary>
    private const int EntriesPerFriend = 200;
    private const int Rounds = 50;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vessa-chat-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var (chat, profile) = Compose();
            Fill(profile);
            // The chats count as this run's once rebuilt; the filled ones stand for that.
            chat.UpdateChatInfo([]);
            var saves = new PlayerDataSaveService(folder);
            for (var i = 0; i < 5; i++) SaveRound(chat, saves);
            Report("scrape only", Rounds, () => chat.ScrapeLocalChatHistory());
            // Scraped once and reused, so the JSON and write-only figures below do not include the
            // scrape.
            var scraped = chat.ScrapeLocalChatHistory();
            Report("JSON text only", Rounds, () => Kiln.Json.JsonUtility.ToJson(scraped));
            // Reserves 4,194,304 bytes up front, so output up to that size never makes the buffer
            // grow during a timed round.
            var buffer = new System.Buffers.ArrayBufferWriter<byte>(1 << 22);
            using (var writer = new System.Text.Json.Utf8JsonWriter(buffer, Kiln.Json.JsonUtility.WriterOptions))
            {
                Report("UTF-8 JSON only", Rounds, () =>
                {
                    // Both are rewound for each round: the buffer so the same memory is written
                    // again, the writer so it starts a new document instead of adding to the last
                    // one.
                    buffer.ResetWrittenCount();
                    writer.Reset(buffer);
                    Kiln.Json.JsonUtility.WriteJson(writer, scraped);
                });
            }
            Report("write only (encode and durable save)", Rounds, () => saves.SaveChatHistory(scraped));
            Report("scrape and write, one thread", Rounds, () => SaveRound(chat, saves));
            // The local save's own part: the scrape and the hand-over; the worker's write is waited for
            // outside the timed part, as the next frames would run beside it.
            ReportTimed("local save on the main thread (scrape and queue)", Rounds, () =>
            {
                var watch = Stopwatch.StartNew();
                if (!saves.QueueChatHistorySave(chat.ScrapeLocalChatHistory())) throw new InvalidOperationException("nothing queued");
                var elapsed = watch.Elapsed;
                // The elapsed time is read before this flush, so the wait for the worker is not
                // timed. Flushing in each round also means the next one starts with no save still
                // pending.
                if (!saves.FlushChatHistory() || saves.LastQueuedChatHistorySave is not { Success: true }) throw new InvalidOperationException("the queued save failed");
                return elapsed;
            });
            Console.WriteLine($"  file: {new FileInfo(saves.DataPathChatHistory).Length / 1024} KB");
            for (var i = 0; i < 5; i++) LoadRound(chat, saves);
            Report("read and rebuild", Rounds, () => LoadRound(chat, saves));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void SaveRound(ChatService chat, PlayerDataSaveService saves)
    {
        if (!saves.SaveChatHistory(chat.ScrapeLocalChatHistory()).Success) throw new InvalidOperationException("the save failed");
    }

    private static void LoadRound(ChatService chat, PlayerDataSaveService saves)
    {
        // Reading the file and rebuilding the chats from it are timed together as one round.
        if (!saves.LoadChatHistory(out var history)) throw new InvalidOperationException("the load failed");
        chat.UpdateChatInfo(history.History);
    }

    private static void Report(string what, int rounds, Action round)
    {
        // Collects the garbage of earlier stages first, so that its cleanup is less likely to fall
        // into this measurement.
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) round();
        watch.Stop();
        // Counts this thread only; work done on other threads is not in the figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The byte divisions are whole-number ones and round down: an average of 1,500 bytes
        // prints as 1 KB, and anything under 1,024 as 0 KB.
        Console.WriteLine($"{what}: {watch.Elapsed.TotalMilliseconds / rounds:0.00} ms, {allocated / rounds / 1024} KB allocated per round");
    }

    /// <summary>As <see cref="Report"/> for the part of each round that <paramref name="round"/> times itself (allocations of the calling thread only).</summary>
    private static void ReportTimed(string what, int rounds, Func<TimeSpan> round)
    {
        GC.Collect();
        // The byte count spans the whole loop, so it also includes what a round allocates on this
        // thread outside the part it times.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var total = TimeSpan.Zero;
        var worst = TimeSpan.Zero;
        for (var i = 0; i < rounds; i++)
        {
            var elapsed = round();
            total += elapsed;
            // The mean hides a single slow round: 49 rounds of 1 ms and one of 11 ms average 1.2
            // ms, while the worst shows 11 ms.
            if (elapsed > worst) worst = elapsed;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{what}: {total.TotalMilliseconds / rounds:0.00} ms (worst {worst.TotalMilliseconds:0.00} ms), {allocated / rounds / 1024} KB allocated per round");
    }

    private static (ChatService, PlayerData) Compose()
    {
        var signals = new SignalBus();
        // The signals are declared before any service that takes the bus is constructed.
        signals.DeclareSignal<LogTelemetrySignal>();
        signals.DeclareSignal<DepositedCurrency>();
        signals.DeclareSignal<AttackReceivedRequestSignal>();
        signals.DeclareSignal<AfterMessageReceivedRequestSignal>();
        // The services share this box rather than a profile. It is still empty while they are
        // constructed and gets its profile at the end, so their constructors cannot rely on one.
        var box = new Box<PlayerData>();
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { MainSettings = new MainGameSettings() } }, new NoTexts());
        var players = new PlayerDataService(box, configs, signals);
        var wallet = new PlayerCurrencyService(players, signals);
        var unlock = new FriendChatUnlock(players);
        var server = new SilentServer();
        // The construction order follows the dependencies: friends need the wallet and the unlock,
        // victims need friends, and the chat service needs them all.
        var friends = new FriendsService(server, signals, players, new ConfigFriendProgress(configs, players), wallet, unlock);
        var victims = new VictimService(players, signals, server, friends, wallet, configs, new LocalAttackHub());
        var chat = new ChatService(signals, friends, players, victims, wallet, new GameSettings.Settings(), unlock, server);
        box.Value = new PlayerData { UserData = new MeUserData("ME") };
        return (chat, box.Value);
    }

    private static void Fill(PlayerData profile)
    {
        for (var f = 0; f < Friends; f++)
        {
            var id = "F" + f;
            var friend = new FriendVictim { User = new SimpleUserData { UserId = id, Name = "Friend " + f, ChatId = "C-" + id } };
            for (var e = 0; e < EntriesPerFriend; e++)
            {
                // Even entries are the player's own, odd ones the friend's.
                var mine = e % 2 == 0;
                // Entries 3, 7, 11 and so on are attacks, 50 of the 200. These are all odd, so in
                // each of them the friend is the attacker and "ME" the victim. Damage stays within
                // 0 to 100: entry 103 gets 2. Ids are unique while a friend has at most 1000
                // entries: friend 2, entry 7 gives 2007.
                var data = e % 4 == 3
                    ? new ChatData
                    {
                        ChatType = ChatType.AttackNotification,
                        NotificationData = new ChatAttackNotificationData
                        {
                            NotificationType = AttackType.Attack, Subtitle = "hit", Title = "take that", Damage = e % 101, AttackId = f * 1000 + e,
                            Attacker = mine ? "ME" : id, Victim = mine ? id : "ME",
                        },
                    }
                    : new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { MessageId = f * 1000 + e, Message = "message number " + e + " of a chat" } };
                // Timestamps rise by one second per entry, so each conversation is added oldest
                // first.
                friend.ChatMessages.Add(new ChatMessage(data, 1_700_000_000 + e, mine));
            }
            profile.GameCache.Friends.Add(friend);
        }
    }

    private sealed class NoTexts : ITextResourceSource
    {
        public bool TryLoadText(string path, out string text)
        {
            // Reports every path as not found, with an empty string so that callers do not receive
            // null.
            text = string.Empty;
            return false;
        }
    }

    /// <summary>
    /// Accepts requests and does nothing with them, so no network traffic or reply disturbs the
    /// measurements.
    /// </summary>
    private sealed class SilentServer : IServer
    {
        public bool InMaintenance => false;
        public long MinApplicationVersion => 0;
        public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) { }
        public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) { }
    }
}
