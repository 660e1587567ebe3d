/*
 * Starts the dev back-end, logs two players in over HTTP, composes B's game on a headless host and
 * times messages one by one. Run blocks on RunAsync; JoinAsync and PutAsync do the HTTP set-up,
 * and Step drives B's frames until a condition holds. A signal handler stores the arrival tick of
 * each text in a dictionary, and the send loop looks it up by the same text, so sending and
 * arrival are read from one stopwatch. B must have joined the chat before A starts sending. The
 * results are printed as a Markdown table.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kiln.App;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;
using Vessa.DevServer;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.UI;

namespace Vessa.Bench.Game;

/// <summary>
/// A chat message from one player's send to the other player's main thread, on loopback: the dev
/// back-end in this process, player A on its own chat hub connection, player B the composed game (its
/// chat hub client and chat service) on a headless host stepped at 60 frames a second. Each message is
/// sent once the one before it reached B's main thread, so the figure is the delivery time, the wait
/// for B's next frame included. `dotnet run -c Release --project bench/Vessa.Bench -- --chat-delivery`.
/// </summary>
public static class ChatDeliveryBench
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// Needs at least one message, since the median and the per-message divisions have no meaning
    /// without a sample.
    /// </summary>
    public static void Run(int messages = 1000) => RunAsync(messages).GetAwaiter().GetResult();

    private static async Task RunAsync(int messages)
    {
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync and is read from app.Urls.
        await using var app = Vessa.DevServer.Program.Build(new DevServerOptions { Port = 0 });
        await app.StartAsync();
        var baseUrl = app.Urls.First().TrimEnd('/');
        // The slash trimmed above is put back once, because HttpClient resolves relative paths
        // such as "api/friends/all" against a base that ends in one.
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        var (tamsinToken, tamsinId) = await JoinAsync(http, "100001");
        var (iliasToken, iliasId) = await JoinAsync(http, "100002");
        // Both players must have joined before this request: First throws if A is not among B's
        // friends. The chat id found here is the one both sides use from now on.
        var chatId = (await PutAsync(http, "api/friends/all", iliasToken, "{}"))["Result"]!["Friends"]!.AsArray()
            .First(f => f!["UserId"]!.GetValue<string>() == tamsinId)!["ChatId"]!.GetValue<string>();
        var chatUrl = ChatHub.UrlFor(null, chatId, 1);

        var folder = Directory.CreateTempSubdirectory("vessa-chat-delivery-").FullName;
        try
        {
            var host = new HeadlessHost();
            ServerTime.Update(DateTime.UtcNow);
            var paths = new AppPaths(folder);
            var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, new TemplateRegistry()));
            using var root = GameRoot.Compose(host.Engine, environment, new GameSettings.Settings(), new UiParameters());
            var c = root.Container;
            // B's profile is built by hand with the ids and the chat id the server gave out, and
            // goes into the box before root.Start.
            var profile = new PlayerData { UserData = new MeUserData(Ilias) { UserId = iliasId, Name = "Ilias" } };
            profile.GameCache.Friends.Add(new FriendVictim { User = new SimpleUserData { UserId = tamsinId, FbId = Tamsin, ChatId = chatId, Name = "Tamsin" } });
            c.Resolve<Box<PlayerData>>().Value = profile;
            root.Start();
            c.Resolve<ServerCredentials>().SetToken(iliasToken);
            var chats = c.Resolve<ChatConnectionService>();
            chats.GameInitialized(profile);
            var signals = c.Resolve<SignalBus>();
            var arrived = new Dictionary<string, long>();
            var clock = Stopwatch.StartNew();
            signals.Subscribe<AfterMessageReceivedRequestSignal>(s =>
            {
                // The message body is JSON, so the text is decoded first and serves as the key.
                // The tick is taken inside the handler, so the sleep at the end of that frame does
                // not count towards the delivery time.
                if (s.MessageReceivedData is { } m) arrived[ChatService.ChatDataFromJson(m.Message).MessageData.Message] = clock.ElapsedTicks;
            });
            signals.Fire(new ChatOpenedRequestSignal(new ChatOpenedRequest { ChatId = chatId, ChatServerUrl = baseUrl + chatUrl }));
            // Joining happens while frames run, so the host is stepped here until the chat service
            // reports the chat as joined.
            Step(host, () => chats.IsPlayerJoined(chatId), TimeSpan.FromSeconds(30));

            await using var sender = new SignalRHubConnection(new HubConnectionOptions(baseUrl + chatUrl, tamsinId, Tamsin, () => tamsinToken));
            await sender.StartAsync();
            await sender.InvokeAsync("JoinChat", new JoinChatRequest { ChatId = chatId });

            var times = new List<double>(messages);
            long mainThreadBytes = 0;
            var processBefore = GC.GetTotalAllocatedBytes(precise: true);
            // Twenty extra rounds come first, so the default of 1000 messages sends 1020. The
            // index makes each text unique, as the dictionary lookup requires.
            for (var i = 0; i < messages + 20; i++)
            {
                var text = "bench " + i;
                var body = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } });
                var sent = clock.ElapsedTicks;
                // The task is not awaited, which keeps the whole loop on one thread, as the
                // per-thread allocation counter needs. A send that fails shows up as the timeout
                // in Step.
                _ = sender.InvokeAsync("SendMessage", new SendMessageRequest { ChatId = chatId, Message = body });
                // Read after the send call, so what A's side allocates on this thread while
                // sending stays out of B's main-thread figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Step(host, () => arrived.ContainsKey(text), TimeSpan.FromSeconds(10));
                // The first twenty warm the paths up.
                if (i < 20)
                {
                    // Restarts the process-wide count at the end of the last warm-up round, so the
                    // bytes cover the same messages as the times.
                    if (i == 19) processBefore = GC.GetTotalAllocatedBytes(precise: true);
                    continue;
                }
                mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                // ElapsedTicks counts in units of Stopwatch.Frequency, not in TimeSpan ticks. At
                // 10,000,000 ticks a second, 25,000 ticks give 2.5 ms.
                times.Add((arrived[text] - sent) * 1000.0 / Stopwatch.Frequency);
            }
            var processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
            times.Sort();
            Console.WriteLine("| messages | median | p99 | slowest | main thread per message | whole process per message |");
            Console.WriteLine("| ---: | ---: | ---: | ---: | ---: | ---: |");
            // The list is sorted, so positions serve as percentiles: of 1000 times, index 500 is
            // the median, 990 the p99 and the last one the slowest.
            Console.WriteLine($"| {times.Count} | {times[times.Count / 2]:0.0} ms | {times[(int)(times.Count * 0.99)]:0.0} ms | {times[^1]:0.0} ms | "
                + $"{mainThreadBytes / times.Count / 1024.0:0.0} KB | {processBytes / times.Count / 1024.0:0.0} KB |");
            Console.WriteLine($"target: median within two frames at 60 Hz ({2 * Frame.TotalMilliseconds:0.0} ms)");
        }
        finally
        {
            // Pooled SQLite connections keep their files open, which can stop the folder from
            // being deleted. The composed root is already disposed here, as its using lies inside
            // the try.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private const string Tamsin = "100001";
    private const string Ilias = "100002";

    /// <summary>Frames at 60 a second (the game's pace) until the condition holds.</summary>
    private static void Step(HeadlessHost host, Func<bool> condition, TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        var next = watch.Elapsed;
        while (!condition())
        {
            // Checked between frames only, so the bound does not cut a long frame short.
            if (watch.Elapsed > bound) throw new TimeoutException("the chat did not deliver in time");
            host.Step();
            // The deadline moves on by a fixed frame, not from the current time. After a 20 ms
            // frame there is no sleep, and the next deadline is still 33.3 ms from the start, so
            // the average pace holds.
            next += Frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    private static async Task<(string Token, string UserId)> JoinAsync(HttpClient http, string socialId)
    {
        // The login needs no token; the one it returns authorises the profile request, whose reply
        // carries the server's user id.
        var login = await PutAsync(http, "dev/social/login", null, $$"""{"SocialId":"{{socialId}}"}""");
        var token = login["Result"]!["Token"]!.GetValue<string>();
        // Three dollar signs make {{{ }}} the placeholder, so the two braces that close the JSON
        // stay plain text.
        var profile = await PutAsync(http, "main/putProfileData/", token, $$$"""{"UserData":{"FbId":"{{{socialId}}}"}}""");
        return (token, profile["Result"]!["UserId"]!.GetValue<string>());
    }

    private static async Task<JsonNode> PutAsync(HttpClient http, string path, string? token, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        // An error status throws here, so callers only ever parse the body of a successful reply.
        reply.EnsureSuccessStatusCode();
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }
}
