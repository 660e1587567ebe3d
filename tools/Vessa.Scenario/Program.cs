/*
 * Reads a scenario, splits each line into words and plays the lines in order as steps against a
 * back-end process that the "server" step starts. Main checks the options and the block markers
 * first, then hands each line's words to ScenarioRun.StepAsync, which picks a case by the first
 * word and the number and form of the rest. ScenarioRun owns the process, the HTTP client and the
 * named players and games; a Player owns its hub connections, whose callbacks fill locked
 * collections that the check steps poll through WaitAsync. Outcomes travel as exceptions:
 * ScenarioFailed ends the run with 1, FormatException with 2.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;

namespace Vessa.Scenario;

/// <summary>
/// Runs one checked-in scenario against a dev back-end it starts (its own port and data folder):
/// players log in through the social network stand-in and connect to the notification hub with the
/// client's own connection, then act and check, each check waiting with a bound. Exit 0 when every
/// check held, 1 when one failed, 2 for a bad command line or scenario.
/// </summary>
public static partial class Program
{
    /// <summary>How long a check waits; the "bound SECONDS" step changes it.</summary>
    public static TimeSpan Bound { get; set; } = TimeSpan.FromSeconds(20);

    public static async Task<int> Main(string[] args)
    {
        // --short leaves out the scenario's "whole" blocks: the shortened form a test suite runs.
        var shortened = args.Contains("--short");
        // Taken out wherever it stands, because TryOptions expects the scenario file followed by
        // name and value pairs: a lone flag would break its odd count.
        args = [.. args.Where(a => a != "--short")];
        if (!TryOptions(args, out var options))
        {
            Console.Error.WriteLine("usage: Vessa.Scenario SCENARIO_FILE --server DEVSERVER_DLL [--game GAME_DLL] [--shots DIR] [--short]");
            return 2;
        }
        string[] lines;
        // TryOptions has returned true, so there are at least three arguments and args[0] exists.
        try { lines = File.ReadAllLines(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"scenario: cannot read {args[0]}: {e.Message}");
            return 2;
        }
        // Checked over the whole text before anything is started, so an unbalanced block ends with
        // 2 without a back-end, a player or a data folder.
        if (!TryWholeBlocks(lines, out var whole, out var problem))
        {
            Console.Error.WriteLine("scenario: " + problem);
            return 2;
        }
        // A fresh name for each run, so runs side by side share no data. The folder is not created
        // here.
        var data = Path.Combine(Path.GetTempPath(), "vessa-scenario-" + Guid.NewGuid().ToString("N"));
        // The finally block below disposes the run itself, before it deletes the folder; this
        // "await using" then disposes it a second time when Main is left. DisposeAsync therefore
        // has to bear being called twice.
        await using var run = new ScenarioRun(options["--server"], data, options.GetValueOrDefault("--game"), options.GetValueOrDefault("--shots"));
        try
        {
            // The index ties a line to its entry in whole, and i + 1 is the line number that
            // messages show.
            for (var i = 0; i < lines.Length; i++)
            {
                var words = Words(lines[i]);
                // Marker lines are passed over in both forms of the run; the lines between them
                // are passed over in the short form alone. Blank and comment lines give no words.
                if (words.Count == 0 || IsBlockLine(words) || (shortened && whole[i])) continue;
                Console.WriteLine($"scenario: {lines[i].Trim()}");
                try { await run.StepAsync(words); }
                catch (ScenarioFailed e)
                {
                    Console.Error.WriteLine($"scenario: line {i + 1} failed: {e.Message}");
                    KeptIn(run);
                    return 1;
                }
                catch (FormatException e)
                {
                    // A malformed step does not go through KeptIn, so Failed stays false and the
                    // finally block deletes the data folder.
                    Console.Error.WriteLine($"scenario: line {i + 1}: {e.Message}");
                    return 2;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException)
                {
                    // The back-end or a hub did not answer: the step fails with its line, not the runner.
                    Console.Error.WriteLine($"scenario: line {i + 1} failed: {e.GetType().Name}: {e.Message}");
                    KeptIn(run);
                    return 1;
                }
            }
            Console.WriteLine("scenario: every check held");
            return 0;
        }
        finally
        {
            // First the processes and the log end, then the folder goes: they write into it, and
            // an open file can keep it from being deleted.
            await run.DisposeAsync();
            // Kept when a failed run's pictures and logs are in it.
            var keep = run.Failed && run.RanGames && run.ShotsFolder.StartsWith(data, StringComparison.Ordinal);
            // With --shots pointing elsewhere, ShotsFolder does not start with the data folder, so
            // the data folder goes even after a failure. A delete that fails with an IOException,
            // which includes a folder that was not created, leaves the exit code as it was.
            try { if (!keep) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A failed run's screenshots, their texts and every program's log stay in one folder; this says where.</summary>
    private static void KeptIn(ScenarioRun run)
    {
        // Set before the message, and also for runs without games: Main's finally block reads it
        // when it decides whether to keep the folder.
        run.Failed = true;
        if (run.RanGames) Console.Error.WriteLine($"scenario: screenshots, texts and logs of the run are in {run.ShotsFolder}");
    }

    /// <summary>
    /// The patterns match the whole list, so "whole" with a further word is no marker; it goes on
    /// to StepAsync, which rejects it as no step.
    /// </summary>
    private static bool IsBlockLine(List<string> words) => words is ["whole"] or ["end", "whole"];

    /// <summary>
    /// Which lines lie inside a "whole" ... "end whole" block, the part of a long scenario that only its whole
    /// run plays; false with the line of a block opened twice, closed unopened or left open.
    /// </summary>
    internal static bool TryWholeBlocks(string[] lines, out bool[] inside, out string problem)
    {
        // One entry per line, false unless set below, and so false for the markers too. The lines
        // "server", "whole", "finish a", "end whole" give false, false, true, false.
        inside = new bool[lines.Length];
        problem = string.Empty;
        // The index of the line that opened the current block, or -1 outside one. One number is
        // enough because blocks do not nest; messages add 1 to it.
        var open = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            var words = Words(lines[i]);
            if (words is ["whole"])
            {
                if (open >= 0) { problem = $"line {i + 1}: a whole block is already open (line {open + 1})"; return false; }
                open = i;
            }
            else if (words is ["end", "whole"])
            {
                if (open < 0) { problem = $"line {i + 1}: no whole block to end"; return false; }
                // Back to the state outside a block, so a scenario may hold several blocks one
                // after the other.
                open = -1;
            }
            else inside[i] = open >= 0;
        }
        // An open block shows itself only once the lines have run out; the message names the line
        // that opened it, not the last one.
        if (open >= 0) { problem = $"line {open + 1}: the whole block is not ended (\"end whole\")"; return false; }
        return true;
    }

    /// <summary>The scenario file, then "--server DLL" and, optionally, "--game DLL" and "--shots DIR", each once.</summary>
    private static bool TryOptions(string[] args, out Dictionary<string, string> options)
    {
        options = new Dictionary<string, string>(StringComparer.Ordinal);
        // One file and at least one pair make an odd count of three or more: a file with
        // "--server" and its value is 3, while an option without its value makes the count even
        // and is refused.
        if (args.Length < 3 || args.Length % 2 == 0) return false;
        // Names stand at the odd places and values right after them. TryAdd returns false for a
        // name that is already there, which refuses an option given twice.
        for (var i = 1; i < args.Length; i += 2)
            if (args[i] is not ("--server" or "--game" or "--shots") || !options.TryAdd(args[i], args[i + 1])) return false;
        // Main indexes "--server" directly, so it has to be present; the other two are read with a
        // null default.
        return options.ContainsKey("--server");
    }

    /// <summary>The words of a line, a quoted text as one word; "#" starts a comment.</summary>
    internal static List<string> Words(string line)
    {
        // An even number of quotes before the first '#' means that it stands outside a quoted
        // text, so the line is cut there. In a line such as state Attacks "#2" one quote comes
        // before it, so the line is kept and its last word is #2.
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0 && line[..hash].Count(c => c == '"') % 2 == 0) line = line[..hash];
        // Group 1 is the text between the quotes and takes part in a quoted match alone, so say a
        // b "hi there" gives four words, the last without its quotes. Testing Success rather than
        // the length keeps a quoted empty text as an empty word.
        return [.. WordPattern().Matches(line).Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Value)];
    }

    /// <summary>
    /// The quoted form has to come first: the other alternative also accepts a quote character and
    /// would end the text at its first space. A quote without its partner falls to that second form
    /// and stays in the word.
    /// </summary>
    [GeneratedRegex("\"([^\"]*)\"|\\S+")]
    private static partial Regex WordPattern();
}

/// <summary>
/// Says that a check did not hold or that the back-end refused something, as against
/// FormatException, which says that the scenario is written wrongly. Main turns the two into
/// different exit codes, and several checks catch this one to add what they last saw.
/// </summary>
public sealed class ScenarioFailed(string message) : Exception(message);

/// <summary>The back-end process and the players of one run.</summary>
internal sealed class ScenarioRun(string serverDll, string dataFolder, string? gameDll = null, string? shotsFolder = null) : IAsyncDisposable
{
    /// <summary>
    /// By the name the scenario gives, compared case-sensitively. A stopped client stays in here,
    /// so that Party can see that it has stopped.
    /// </summary>
    private readonly Dictionary<string, Player> _players = new(StringComparer.Ordinal);
    /// <summary>
    /// The latest run under each name: a later "game" or "start" step replaces the entry, and the
    /// check steps look at the one in place.
    /// </summary>
    private readonly Dictionary<string, GameRun> _games = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the "server" step and again after DisposeAsync.
    /// </summary>
    private Process? _server;
    /// <summary>
    /// Used as its own lock, since the process's error output is written to it from a callback
    /// while a step may be closing it.
    /// </summary>
    private StreamWriter? _serverLog;
    /// <summary>
    /// Set once the back-end has said where it listens, and null before that and during a restart.
    /// </summary>
    private HttpClient? _http;

    /// <summary>
    /// A step that comes before "server" is a mistake in the scenario, hence FormatException and
    /// exit code 2.
    /// </summary>
    private HttpClient Http => _http ?? throw new FormatException("the scenario must start with \"server\"");

    /// <summary>
    /// The list has to hold at least one word, which Main sees to by skipping empty lines. Counts,
    /// numbers and ranges are tested in the "when" clauses, so a known word with wrong values falls
    /// through to the default: "bound 400" is over the limit of 300 and is reported as not a step.
    /// </summary>
    public async Task StepAsync(List<string> w)
    {
        switch (w[0])
        {
            case "bound" when w.Count == 2 && int.TryParse(w[1], out var seconds) && seconds is > 0 and <= 300:
                // A static setting: it holds for the later steps of the scenario and also for the
                // waits inside Player.
                Program.Bound = TimeSpan.FromSeconds(seconds);
                break;
            case "server" when w.Count == 1:
                await StartServerAsync();
                break;
            case "client" when w.Count == 3:
                // The name is entered after JoinAsync has returned, so a step that finds a client
                // finds one whose notification hub connection has been started.
                _players[w[1]] = await Player.JoinAsync(Http, w[2]);
                break;
            case "online" when w.Count == 4 && bool.TryParse(w[3], out var online):
                // "Offline" also holds when the viewer's reply leaves the other player out,
                // because IsOnlineAsync then answers false.
                await WaitAsync($"{w[1]} sees {w[2]} {(online ? "online" : "offline")}", async () => await IsOnlineAsync(Of(w[1]), Of(w[2])) == online);
                break;
            case "attack" when w.Count is 4 or 5:
                // With four words there is no word at index 4 and Percent gives 0.5.
                await Of(w[1]).AttackAsync(Http, Of(w[2]), w[3], Percent(w, 4));
                break;
            case "answer" when w.Count == 5:
                await Of(w[1]).AnswerAsync(Http, Of(w[2]), w[3], Percent(w, 4));
                break;
            case "chatlog" when w.Count == 5 && int.TryParse(w[3], out var messages) && int.TryParse(w[4], out var attacks):
                var reader = Of(w[1]);
                var other = Of(w[2]);
                // Declared outside the check so that the failure message can show the log as it
                // was last read.
                JsonNode? log = null;
                try
                {
                    await WaitAsync($"the chat log of {w[1]} and {w[2]} holds {messages} message(s) and {attacks} attack(s)", async () =>
                    {
                        log = await reader.ChatLogAsync(Http, other);
                        // A missing log gives a null count, which equals no number; waiting for 0
                        // messages and 0 attacks therefore still needs the log to be there.
                        return log?["MessageHistory"]?.AsArray().Count == messages && log["AttackHistory"]?.AsArray().Count == attacks;
                    });
                }
                catch (ScenarioFailed e) { throw new ScenarioFailed($"{e.Message}; it is {log?.ToJsonString() ?? "missing"}"); }
                break;
            case "fault" when w.Count == 3 && bool.TryParse(w[2], out var on):
                await SetFaultAsync(w[1], on);
                break;
            case "same" when w.Count == 5 && int.TryParse(w[3], out var earlier):
                Game(w[1]).ExpectSame(w[2], earlier, w[4]);
                break;
            case "same" when w.Count == 9 && int.TryParse(w[3], out var earlier) && w.Skip(5).All(v => int.TryParse(v, out _)):
                // The guard has already parsed these four words, so they go on as numbers, in
                // their written order, as one tuple.
                var r = w.Skip(5).Select(int.Parse).ToArray();
                Game(w[1]).ExpectSame(w[2], earlier, w[4], (r[0], r[1], r[2], r[3]));
                break;
            case "received" when w.Count == 4 && int.TryParse(w[3], out var count):
                var target = Of(w[1]);
                var from = Of(w[2]);
                // Waits for "at least" so that a surplus ends the wait at once; the exact count is
                // tested after the pause. With an expected 1, a second copy arriving half a second
                // later makes it 2 and fails the step. With 0 the wait passes at once, and the
                // pause is what gives an unwanted attack time to show.
                await WaitAsync($"{w[1]} received {count} attack(s) from {w[2]}", () => Task.FromResult(target.AttacksFrom(from) >= count));
                // Nothing doubled: the count holds a while later.
                await Task.Delay(1000);
                if (target.AttacksFrom(from) != count) throw new ScenarioFailed($"{w[1]} received {target.AttacksFrom(from)} attacks from {w[2]}, not {count}");
                break;
            // A member that is absent or null counts as not there yet, so the wait goes on. With
            // "#2" the member has to be a list of two entries; other values are compared as JSON
            // text, such as true or 3.
            case "state" when w.Count == 3:
                // "#N" (quoted: '#' starts a comment) is a list of N, as in the games' scripts.
                await WaitAsync($"/dev/hub {w[1]} = {w[2]}", async () => JsonNode.Parse(await Http.GetStringAsync("dev/hub"))?[w[1]] is { } member
                    && (w[2].StartsWith('#') ? member is JsonArray list && list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) == w[2][1..] : member.ToJsonString() == w[2]));
                break;
            case "say" when w.Count == 4:
                await Of(w[1]).SayAsync(Http, Of(w[2]), w[3]);
                break;
            case "heard" when w.Count >= 4:
                var listener = Of(w[1]);
                var speaker = Of(w[2]);
                var texts = w.Skip(3).ToList();
                await WaitAsync($"{w[1]} heard {texts.Count} message(s) from {w[2]}", () => Task.FromResult(listener.MessagesFrom(speaker).Count >= texts.Count));
                // Nothing doubled or reordered: the list holds a while later.
                await Task.Delay(1000);
                // Read afresh after the pause. The texts come in message id order, so the
                // comparison tests their number, content and order together.
                var heard = listener.MessagesFrom(speaker);
                if (!heard.SequenceEqual(texts))
                    throw new ScenarioFailed($"{w[1]} heard [{string.Join(", ", heard)}] from {w[2]}, not [{string.Join(", ", texts)}]");
                break;
            case "conversation" when w.Count >= 5 && w.Count % 2 == 1:
                // The words after the first three are pairs of sender and text, which is why the
                // count has to be odd: seven words give (7 - 3) / 2 = 2 pairs, at 3 and 4 and at 5
                // and 6.
                await ExpectConversationAsync(w[1], w[2], [.. Enumerable.Range(0, (w.Count - 3) / 2).Select(i => (w[3 + 2 * i], w[4 + 2 * i]))]);
                break;
            case "typing" when w.Count == 3:
                await Of(w[1]).TypingAsync(Of(w[2]));
                break;
            case "typed" when w.Count == 3:
                var watcher = Of(w[1]);
                var typist = Of(w[2]);
                // A typing notice is remembered for as long as the player exists, so one that came
                // before this step also satisfies it.
                await WaitAsync($"{w[1]} saw {w[2]} typing", () => Task.FromResult(watcher.TypingFrom(typist)));
                break;
            case "stop" when w.Count == 2:
                // The player stays registered as stopped, which lets a game that logs in on the
                // same account take over its name in Party.
                await Of(w[1]).DisposeAsync();
                break;
            case "game" or "start" when w.Count >= 4 && int.TryParse(w[3], out var frames) && frames is > 0 and <= 100_000:
                // One name stands for one run at a time: replacing the entry of a running game
                // would leave that run out of DisposeAsync's reach.
                if (_games.TryGetValue(w[1], out var running) && running.Running) throw new FormatException($"game {w[1]} is still running (\"finish {w[1]}\" first)");
                // Worked out before the start, so a wrong option ends the step while no new game
                // is running.
                var more = GameOptions(w.Skip(4).ToList());
                var started = await GameRun.StartAsync(Http, gameDll ?? throw new FormatException("game steps need --game"), BaseUrl, dataFolder,
                    ShotsFolder, w[1], w[2], frames, running?.Number ?? 0, more);
                _games[w[1]] = started;
                // "game" waits here for the end of the run; "start" leaves it running so that
                // other steps can act beside it, with "finish" to wait for it later.
                if (w[0] == "game") await started.FinishAsync();
                break;
            case "shot" when w.Count == 3:
                // A running game has come to a point of its script: the screenshot it takes there is written (its texts last).
                var shooter = Game(w[1]);
                // Looks for the text beside the screenshot rather than the picture itself: for
                // menu.png it waits for menu.txt in the game's folder.
                await WaitAsync($"{w[1]} took {w[2]}", () => Task.FromResult(File.Exists(Path.Combine(shooter.Shots, Path.ChangeExtension(w[2], ".txt")))));
                break;
            case "finish" when w.Count >= 2:
                // Side by side: each run is waited for, and the first that failed is named.
                var finishing = w.Skip(1).Select(Game).ToList();
                // ToList matters here: FinishAsync is called once for each game and the waits run
                // side by side. Left lazy, a second pass over the sequence would call it again.
                var ends = finishing.Select(g => g.FinishAsync()).ToList();
                var first = await Task.WhenAny(ends);
                // One side failed: the other would only wait out its bounds for a peer that is gone.
                if (first.IsFaulted) foreach (var g in finishing) await g.StopAsync();
                // WhenAll returns after each of the tasks has ended, so none is left behind when
                // the step fails. The failure thrown is that of the first faulted task in the
                // order of the step's words.
                try { await Task.WhenAll(ends); }
                catch (ScenarioFailed) { throw ends.First(t => t.IsFaulted).Exception!.InnerException!; }
                break;
            case "setting" when w.Count == 4 && int.TryParse(w[3], out var number):
                // Takes the data folder and not a run, so the step works before a game of this
                // scenario has started.
                GameRun.SetSetting(dataFolder, w[1], w[2], number);
                break;
            case "purchases" when w.Count is 2 or 3 && int.TryParse(w[1], out var recorded) && recorded >= 0:
                var product = w.Count == 3 ? w[2] : null;
                // Waits for at least the number, then reads once more after the pause below and
                // compares exactly.
                await WaitAsync($"the back-end holds {recorded} verified purchase(s)", async () => (await PurchasesAsync()).Count >= recorded);
                // Nothing recorded twice: the count holds a while later.
                await Task.Delay(1000);
                var purchases = await PurchasesAsync();
                // With a product named, each purchase has to be of that product; without one, the
                // number alone counts.
                if (purchases.Count != recorded || (product != null && purchases.Any(p => !string.Equals(p, product, StringComparison.Ordinal))))
                    throw new ScenarioFailed($"the back-end holds the purchases [{string.Join(", ", purchases)}], not {recorded} of {product ?? "any product"}");
                break;
            case "referral" when w.Count == 4 && bool.TryParse(w[3], out var referred):
                var inviter = Game(w[1]).UserId;
                var invitee = Game(w[2]).UserId;
                var pairs = JsonNode.Parse(await Http.GetStringAsync("dev/referrals"))?.AsArray() ?? [];
                // The direction counts: the first game has to be the inviter and the second the
                // invitee. The list is read once without waiting, so a scenario places this step
                // after the runs that bring the referral about.
                var held = pairs.Any(p => p?["Inviter"]?.GetValue<string>() == inviter && p["Invitee"]?.GetValue<string>() == invitee);
                if (held != referred) throw new ScenarioFailed($"the back-end {(held ? "holds" : "holds no")} referral of {w[2]} by {w[1]}");
                break;
            case "shows" when w.Count == 4:
                Game(w[1]).Expect(w[2], w[3], shown: true);
                break;
            case "hides" when w.Count == 4:
                Game(w[1]).Expect(w[2], w[3], shown: false);
                break;
            case "saved" when w.Count == 4:
                Game(w[1]).ExpectSaved(w[2], w[3]);
                break;
            case "uploaded" when w.Count == 4:
                await ExpectUploadedAsync(Game(w[1]), w[1], w[2], w[3]);
                break;
            case "revenge" when w.Count == 3:
                await ExpectRevengeAsync(Game(w[1]), Game(w[2]), w[1], w[2]);
                break;
            case "tokenless-refused" when w.Count == 1:
                await ExpectTokenlessRefusedAsync();
                break;
            case "tokens-hidden" when w.Count == 1:
                // No telemetry batch the back-end took holds a game's token.
                var telemetry = await Http.GetStringAsync("dev/telemetry");
                // Looks for the token of each name's latest run anywhere in the telemetry text. An
                // empty token is passed over, since any text contains the empty one and the check
                // would fail for nothing.
                foreach (var (name, g) in _games)
                    if (g.Token() is { Length: > 0 } token && telemetry.Contains(token, StringComparison.Ordinal))
                        throw new ScenarioFailed($"a telemetry batch holds {name}'s token");
                break;
            case "inorder" when w.Count >= 5:
                Game(w[1]).ExpectInOrder(w[2], w.Skip(3).ToList());
                break;
            case "sees" when w.Count >= 4:
                Game(w[1]).ExpectInView(w[2], [.. w.Skip(3)], shown: true);
                break;
            case "unseen" when w.Count >= 4:
                Game(w[1]).ExpectInView(w[2], [.. w.Skip(3)], shown: false);
                break;
            case "picture" when w.Count == 3:
                Game(w[1]).ExpectPicture(w[2]);
                break;
            case "differ" when w.Count == 4:
                Game(w[1]).ExpectDifferent(w[2], w[3]);
                break;
            // Seven words ask for the colour to be near the given one; an eighth word, "not",
            // turns the check round. Any other eighth word makes the line no step.
            case "colour" when w.Count is 7 or 8 && (w.Count == 7 || w[7] == "not")
                && int.TryParse(w[3], out var x) && int.TryParse(w[4], out var y) && TryColour(w[5], out var rgb) && int.TryParse(w[6], out var tolerance):
                Game(w[1]).ExpectColour(w[2], x, y, rgb, tolerance, near: w.Count == 7);
                break;
            case "logged" when w.Count == 4 && bool.TryParse(w[3], out var logged):
                Game(w[1]).ExpectLogged(w[2], logged);
                break;
            case "attacked" when w.Count == 4 && int.TryParse(w[2], out var attackCount) && attackCount >= 0:
                await ExpectAttacksAsync(Game(w[1]), attackCount, Percent(w, 3));
                break;
            case "restart" when w.Count == 1:
                await RestartServerAsync();
                break;
            case "hub-drop" when w.Count == 2 && int.TryParse(w[1], out var away) && away is > 0 and <= 60:
                // Every hub connection dropped, new ones refused for a while, then let in again.
                await SetFaultAsync("HubRefused", true);
                // The scenario stands still for these seconds, as steps run one at a time, while
                // games begun with "start" go on and meet the refusal.
                await Task.Delay(TimeSpan.FromSeconds(away));
                await SetFaultAsync("HubRefused", false);
                break;
            case "once" when w.Count == 4:
                Game(w[1]).ExpectOnce(w[2], w[3]);
                break;
            case "friends" when w.Count >= 3:
                Game(w[1]).ExpectFriends(w.Skip(2));
                break;
            case "telemetry" when w.Count == 4 && (bool.TryParse(w[3], out _) || int.TryParse(w[3], out _)):
                var game = Game(w[1]);
                var batches = JsonNode.Parse(await Http.GetStringAsync("dev/telemetry"))?.AsArray() ?? [];
                // The back-end's list covers its earlier batches too, so the ones counted before
                // the run are skipped, and of the rest those with this game's user id are kept,
                // since other games may have sent some meanwhile.
                var own = batches.Skip(game.TelemetryBefore).OfType<JsonObject>().Where(b => b["MpId"]?.GetValue<string>() == game.UserId).ToList();
                // Without a batch of the run the check would hold for nothing.
                if (own.Count == 0) throw new ScenarioFailed($"{w[1]}'s last run sent no telemetry");
                // Summed over the batches: an event that is in two batches once each counts 2.
                var times = own.SelectMany(b => b["Events"]?.AsArray() ?? []).Count(e => e?["Key"]?.GetValue<string>() == w[2]);
                // "true"/"false": sent or not; a number: sent exactly that many times.
                if (bool.TryParse(w[3], out var sent) ? (times > 0) != sent : times != int.Parse(w[3], System.Globalization.CultureInfo.InvariantCulture))
                    throw new ScenarioFailed($"{w[1]}'s last run sent \"{w[2]}\" {times} times");
                break;
            default:
                // Reached by an unknown word and also by a known one with the wrong number or form
                // of words; both end the run with 2.
                throw new FormatException($"not a step: {string.Join(' ', w)}");
        }
    }

    /// <summary>
    /// Set by Main's KeptIn when a step fails, not by the steps themselves.
    /// </summary>
    public bool Failed { get; set; }

    /// <summary>
    /// DisposeAsync leaves the entries of _games in place; Main relies on that, as it asks this
    /// after disposing the run.
    /// </summary>
    public bool RanGames => _games.Count > 0;

    /// <summary>Where the game runs' screenshots, texts and logs go (and the back-end's log).</summary>
    public string ShotsFolder => shotsFolder ?? Path.Combine(dataFolder, "shots");

    /// <summary>
    /// A game step's own options after its frames, each once: "development" (the debug panel on), "tutorial"
    /// (the first session's tutorial on, as a new player meets it), and the
    /// pairs "--account ID", "--seed N" and "link-of OTHER", which opens the game with OTHER's invitation
    /// link, as OTHER's share words it.
    /// </summary>
    private List<string> GameOptions(List<string> words)
    {
        // Shared by flags and pairs, so an option of either kind given twice is refused.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var options = new List<string>();
        // Steps over a pair; a flag takes one back from the index to move on by one word. For
        // development, --seed, 7 the index goes 0, then 1, then 3, and the loop ends.
        for (var i = 0; i < words.Count; i += 2)
        {
            // The "or" belongs to the pattern, so seen.Add is asked for either flag. A flag that
            // comes twice fails here and falls to the check below, which rejects it.
            if (words[i] is "development" or GameRun.TutorialOption && seen.Add(words[i]))
            {
                options.Add(words[i] == "development" ? "--development" : GameRun.TutorialOption);
                i--;
                continue;
            }
            if (!(GameRun.Options.Contains(words[i]) || words[i] == "link-of") || !seen.Add(words[i])) throw new FormatException($"not a game option (or twice): {words[i]}");
            if (i + 1 >= words.Count) throw new FormatException($"a game step's option {words[i]} needs its value");
            // Tested before the value becomes part of the game's command line. It holds for the
            // name after link-of too, so a game that is to be linked to needs a name of letters
            // and digits.
            if (!System.Text.RegularExpressions.Regex.IsMatch(words[i + 1], "^[A-Za-z0-9]{1,64}$")) throw new FormatException($"{words[i]} {words[i + 1]}: letters and digits only");
            // The other game has to have been started earlier and to have a user id: Game and
            // InvitationCode throw otherwise, the first as a mistake in the scenario, the second
            // as a failed step.
            if (words[i] == "link-of") options.AddRange(["--link", qmx.firebase.FirebaseDynamicLinkHandler.DefaultBaseUrl + InvitationCode(Game(words[i + 1]))]);
            else options.AddRange([words[i], words[i + 1]]);
        }
        return options;
    }

    /// <summary>
    /// The back-end recorded exactly this many attacks by the game's player, the last with the damage
    /// the game's screen showed (its percentage over 100).
    /// </summary>
    private async Task ExpectAttacksAsync(GameRun game, int count, double damage)
    {
        var attacker = game.UserId;
        // Refilled by each poll and kept outside the check, so that the messages can say how many
        // attacks were found.
        List<JsonNode> own = [];
        try
        {
            await WaitAsync($"the back-end holds {count} attack(s) by {game.Name}", async () =>
            {
                var state = JsonNode.Parse(await Http.GetStringAsync("dev/state"));
                // User ids are compared without regard to case here. A state without the list
                // reads as no attacks.
                own = [.. (state?["Attacks"]?.AsArray() ?? []).OfType<JsonNode>().Where(a => string.Equals((string?)a["Attacker"], attacker, StringComparison.OrdinalIgnoreCase))];
                return own.Count >= count;
            });
        }
        catch (ScenarioFailed e) { throw new ScenarioFailed($"{e.Message}; it holds {own.Count}"); }
        // The wait has already seen at least this many, so what is caught here is a surplus.
        if (own.Count != count) throw new ScenarioFailed($"the back-end holds {own.Count} attacks by {game.Name}, not {count}");
        // Without an attack there is no last one whose damage could be compared, and own[0] would
        // not exist.
        if (count == 0) return;
        // The state lists the newest attack first.
        var recorded = (double?)own[0]["Damage"] ?? double.NaN;
        if (Math.Abs(recorded - damage) > 1e-9) throw new ScenarioFailed($"the last attack by {game.Name} was recorded with Damage {recorded}, not {damage}");
    }

    /// <summary>The back-end's copy of the game's profile (its last upload) reads <paramref name="value"/> at <paramref name="path"/>, within the bound.</summary>
    private async Task ExpectUploadedAsync(GameRun game, string name, string path, string value)
    {
        var userId = game.UserId;
        // The value as last read, for the failure message; null when the profile or a part of the
        // path is missing.
        string? seen = null;
        try
        {
            await WaitAsync($"{name}'s uploaded profile has {path} = {value}", async () =>
            {
                var rows = JsonNode.Parse(await Http.GetStringAsync("dev/profiles"))?["Profiles"]?.AsArray() ?? [];
                JsonNode? node = rows.FirstOrDefault(r => (string?)r?["UserId"] == userId)?["Profile"];
                // Follows the path one name at a time: "A.B" reads member A and then its member B.
                // A missing part leaves node null, which matches no value, so the wait goes on.
                foreach (var part in path.Split('.')) node = node?[part];
                // A string is compared by its bare text and anything else by its JSON text, so the
                // expected word 12 matches the number 12 as well as the text "12".
                seen = node is JsonValue v && v.TryGetValue<string>(out var text) ? text : node?.ToJsonString();
                return seen == value;
            });
        }
        catch (ScenarioFailed) { throw new ScenarioFailed($"{name}'s uploaded profile has {path} = {seen ?? "nothing"}, not {value}"); }
    }

    /// <summary>The hub holds the attacker's attack on the target once, and the target's answer naming it once.</summary>
    private async Task ExpectRevengeAsync(GameRun target, GameRun attacker, string targetName, string attackerName)
    {
        // The hub is read once, without waiting, so both attacks must have reached it before this
        // step.
        var attacks = (JsonNode.Parse(await Http.GetStringAsync("dev/hub"))?["Attacks"]?.AsArray() ?? []).OfType<JsonObject>().ToList();
        var first = attacks.Where(a => (string?)a["Attacker"] == attacker.UserId && (string?)a["Target"] == target.UserId).ToList();
        if (first.Count != 1) throw new ScenarioFailed($"the hub holds {first.Count} attacks of {attackerName} on {targetName}, not 1");
        var id = first[0]["AttackId"]?.ToJsonString();
        // Attacker and target change places for the answer, and PreviousAttackId has to carry the
        // first attack's id; both ids are compared as JSON text. Answers naming another attack are
        // not counted.
        var answers = attacks.Count(a => (string?)a["Attacker"] == target.UserId && (string?)a["Target"] == attacker.UserId && a["PreviousAttackId"]?.ToJsonString() == id);
        if (answers != 1) throw new ScenarioFailed($"the hub holds {answers} revenges of {targetName} naming {attackerName}'s attack {id}, not 1");
    }

    /// <summary>The run's back-end takes no game request and no hub connection without a token.</summary>
    private async Task ExpectTokenlessRefusedAsync()
    {
        (HttpMethod Method, string Path)[] asks =
        [
            (HttpMethod.Get, "main/getProfileData/"), (HttpMethod.Put, "main/putProfileData/"), (HttpMethod.Put, "api/bootstrap"),
            (HttpMethod.Put, "api/friends/all"), (HttpMethod.Put, "main/putPurchase/"),
            // A hub connection starts with its negotiation.
            (HttpMethod.Post, "hubs/notification/negotiate?negotiateVersion=1"), (HttpMethod.Post, "hubs/chat/negotiate?negotiateVersion=1"),
        ];
        // The shared client carries no token of its own, as Player.Send adds one to each request,
        // so these go out without any. The answer has to be 401 exactly: a 404 or a 400 fails the
        // step as well.
        foreach (var (method, path) in asks)
        {
            using var request = new HttpRequestMessage(method, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            using var reply = await Http.SendAsync(request);
            if (reply.StatusCode != System.Net.HttpStatusCode.Unauthorized)
                throw new ScenarioFailed($"{method} {path} without a token was answered {(int)reply.StatusCode}, not 401");
        }
    }

    /// <summary>
    /// A purchase without a product id becomes an empty text rather than being dropped, so the
    /// count stays true to the back-end's list.
    /// </summary>
    private async Task<List<string>> PurchasesAsync() =>
        [.. (JsonNode.Parse(await Http.GetStringAsync("dev/purchases"))?["Purchases"]?.AsArray() ?? []).Select(p => (string?)p?["ProductId"] ?? "")];

    /// <summary>A colour written as six hexadecimal digits (RRGGBB).</summary>
    private static bool TryColour(string text, out (int R, int G, int B) rgb)
    {
        rgb = default;
        // The length is tested separately because a shorter hexadecimal number would parse as
        // well.
        if (text.Length != 6 || !int.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out var value)) return false;
        // Shifts bind tighter than "&", so each part is one byte of the number: FF8000 gives 255,
        // 128 and 0.
        rgb = (value >> 16 & 0xFF, value >> 8 & 0xFF, value & 0xFF);
        return true;
    }

    /// <summary>The attack's percentage word as a fraction; 50 % when the step has none.</summary>
    private static double Percent(List<string> w, int index)
    {
        // "35%" and "35" both give 0.35. A word that is there but is no whole number from 0 to 100
        // is a mistake in the scenario, not a reason for the default.
        if (w.Count <= index) return 0.5;
        return int.TryParse(w[index].TrimEnd('%'), out var percent) && percent is >= 0 and <= 100
            ? percent / 100.0
            : throw new FormatException($"not a percentage: {w[index]}");
    }

    /// <summary>Turns one of the back-end's fault switches on or off, the others as they are.</summary>
    private async Task SetFaultAsync(string name, bool on)
    {
        // The switches are read, one is changed and the whole object is sent back, which is how
        // the others keep their values.
        var faults = JsonNode.Parse(await Http.GetStringAsync("dev/faults"))?.AsObject() ?? throw new ScenarioFailed("no fault switches");
        // The name has to be an existing true or false member. Without this a misspelt name would
        // be added to the object and sent instead of stopping the scenario.
        if (faults[name]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"no fault switch {name}");
        faults[name] = on;
        using var reply = await Http.PutAsync("dev/faults", new StringContent(faults.ToJsonString(), Encoding.UTF8, "application/json"));
        if (!reply.IsSuccessStatusCode) throw new ScenarioFailed($"the back-end refused the fault switch {name}: {(int)reply.StatusCode}");
    }

    /// <summary>
    /// The chat of two players (clients or games) as the back-end logs it, read with the first one's token:
    /// exactly these messages, each once, in this order and with rising ids, each sender the player whose
    /// token sent it; and still so a second later.
    /// </summary>
    private async Task ExpectConversationAsync(string reader, string friend, List<(string Sender, string Text)> expected)
    {
        // The chat is read with the first player's token alone; of the second, the user id is
        // enough.
        var (token, _) = Party(reader);
        var (_, friendId) = Party(friend);
        // Turns the user ids in the log back into the scenario's names, so that the log can be
        // compared with the expected pairs directly.
        var senders = new Dictionary<string, string>(StringComparer.Ordinal) { [Party(reader).UserId] = reader, [friendId] = friend };
        // A misspelt sender could not match any message, so it is reported as a mistake in the
        // scenario before a request is made.
        foreach (var (sender, _) in expected)
            if (sender != reader && sender != friend) throw new FormatException($"{sender} is neither {reader} nor {friend}");
        // The chat's id is taken from the friend list, so the two have to be friends by now.
        var friends = await Player.Send(Http, HttpMethod.Put, "api/friends/all", token, new JsonObject());
        var chatId = friends["Result"]?["Friends"]?.AsArray().FirstOrDefault(f => f?["UserId"]?.GetValue<string>() == friendId)?["ChatId"]?.GetValue<string>()
            ?? throw new ScenarioFailed($"{friend} is no friend of {reader}");
        // Filled by Read and used after it, both for the final comparison and for the failure
        // messages.
        var said = new List<(string Sender, string Text)>();
        async Task<bool> Read()
        {
            var reply = await Player.Send(Http, HttpMethod.Put, "api/chatlogs/batch", token, new JsonObject { ["ChatIds"] = new JsonArray(chatId) });
            var messages = reply["Result"]?["Chats"]?.AsArray().FirstOrDefault(c => c?["ChatId"]?.GetValue<string>() == chatId)?["MessageHistory"]?.AsArray() ?? [];
            // Read runs once per poll, and each time the log comes whole; without the clearing,
            // messages would pile up from one poll to the next.
            said.Clear();
            var lastId = long.MinValue;
            foreach (var m in messages)
            {
                // A message without an id gets the smallest number, which is not above lastId, so
                // it fails the check below, even as the first message.
                var id = m?["MessageId"]?.GetValue<long>() ?? long.MinValue;
                if (id <= lastId) throw new ScenarioFailed($"the chat of {reader} and {friend} holds message {id} after {lastId}");
                lastId = id;
                var sender = m?["SenderUserId"]?.GetValue<string>() ?? string.Empty;
                // A sender that is neither of the two keeps its raw user id in the list and so
                // does not match an expected name.
                said.Add((senders.GetValueOrDefault(sender, sender), ChatService.ChatDataFromJson(m?["Message"]?.GetValue<string>()).MessageData?.Message ?? string.Empty));
            }
            return said.Count >= expected.Count;
        }
        string Shown(List<(string Sender, string Text)> list) => string.Join(", ", list.Select(m => $"{m.Sender}: {m.Text}"));
        try { await WaitAsync($"the chat of {reader} and {friend} holds {expected.Count} message(s)", Read); }
        catch (ScenarioFailed e) { throw new ScenarioFailed($"{e.Message}; it holds [{Shown(said)}]"); }
        // Nothing doubled or reordered: the log holds a while later.
        await Task.Delay(1000);
        // The result is not needed: the call refreshes the list and checks the rising ids once
        // more.
        await Read();
        if (!said.SequenceEqual(expected)) throw new ScenarioFailed($"the chat of {reader} and {friend} holds [{Shown(said)}], not [{Shown(expected)}]");
    }

    /// <summary>
    /// A client's or a game's token and user id. A game that logged in on a stopped client's account holds
    /// the account's token now (the client's is refused), so a stopped client yields to its game.
    /// </summary>
    private (string Token, string UserId) Party(string name) =>
        _players.TryGetValue(name, out var p) && (!p.Stopped || !_games.ContainsKey(name)) ? (p.Token, p.UserId)
        : _games.TryGetValue(name, out var g) ? (g.Token(), g.UserId) : throw new FormatException($"no client or game {name}");

    /// <summary>
    /// An unknown name is a mistake in the scenario, so it ends the run with 2 and not as a failed
    /// check.
    /// </summary>
    private Player Of(string name) => _players.TryGetValue(name, out var p) ? p : throw new FormatException($"no client {name}");

    /// <summary>The deep-link code the back-end gives a player: "DL" and the user id.</summary>
    private static string InvitationCode(GameRun game) =>
        game.UserId.Length > 0 ? "DL" + game.UserId : throw new ScenarioFailed("the inviter's run left no user id");

    private GameRun Game(string name) => _games.TryGetValue(name, out var g) ? g : throw new FormatException($"no game {name}");

    /// <summary>
    /// BaseAddress ends in a slash, which is trimmed before the address is handed to a game.
    /// </summary>
    private string BaseUrl => (_http ?? throw new FormatException("the scenario must start with \"server\"")).BaseAddress!.ToString().TrimEnd('/');

    private async Task<bool> IsOnlineAsync(Player viewer, Player other)
    {
        // Asks with the viewer's own token about one user id. A friend that is missing, or has no
        // Online member, counts as offline.
        var body = await viewer.PutAsync(Http, "api/friends/batch", new JsonObject { ["UserIds"] = new JsonArray(other.UserId) });
        return body["Result"]?["Friends"]?.AsArray().Any(f => f?["UserId"]?.GetValue<string>() == other.UserId && f["Online"]?.GetValue<bool>() == true) == true;
    }

    /// <summary>
    /// The check runs at least once, then about every 100 ms. The bound is looked at after a check
    /// that did not hold, so a check in progress is not cut short, and one that holds late still
    /// passes. An exception from the check ends the wait at once.
    /// </summary>
    private static async Task WaitAsync(string what, Func<Task<bool>> check)
    {
        var watch = Stopwatch.StartNew();
        while (!await check())
        {
            if (watch.Elapsed > Program.Bound) throw new ScenarioFailed($"{what}: not within {Program.Bound.TotalSeconds} s");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Also the timeout of the HTTP client: a request that takes longer ends in a
    /// TaskCanceledException, which Main reports as a failed step.
    /// </summary>
    private static readonly TimeSpan ServerStartBound = TimeSpan.FromSeconds(60);

    /// <summary>Stops the back-end and starts it again on the same port and data folder, as a restart on a host does.</summary>
    private async Task RestartServerAsync()
    {
        // Taken before the client is disposed and cleared; starting again on this port keeps the
        // base address as it was for the players and games that hold it.
        var port = (_http ?? throw new FormatException("the scenario must start with \"server\"")).BaseAddress!.Port;
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
            // Kill does not wait for the end. The new process needs the port and the data folder
            // that the old one holds.
            await _server.WaitForExitAsync();
        }
        _server?.Dispose();
        // Closed under the lock that the error callback takes for each line. It has to be closed
        // before StartServerAsync opens the same file again.
        if (_serverLog != null) lock (_serverLog) _serverLog.Dispose();
        _http.Dispose();
        // Stays null until the new process is listening, so a start that fails leaves no client to
        // a dead one.
        _http = null;
        await StartServerAsync(port);
    }

    /// <summary>
    /// With port 0 the number is not fixed beforehand: the address used is the one the process
    /// prints.
    /// </summary>
    private async Task StartServerAsync(int port = 0)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The game's simulated store signs its receipts with the machine's key: the back-end checks them against it.
        using var signer = new Platform.ReceiptSigner(Platform.SimulatedStoreSettings.DefaultSigningKeyFile());
        // Each entry becomes one argument of its own, so a path with spaces needs no quoting.
        foreach (var a in new[] { serverDll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", dataFolder, "--billing-key", signer.PublicKey })
            info.ArgumentList.Add(a);
        _server = Process.Start(info) ?? throw new ScenarioFailed("the back-end did not start");
        Directory.CreateDirectory(ShotsFolder);
        // Appending keeps the lines from before a restart, and flushing after each write leaves
        // them on disk if the run ends abruptly.
        var log = new StreamWriter(Path.Combine(ShotsFolder, "back-end.log"), append: true) { AutoFlush = true };
        // The callback below uses the local variable, so it stays with its own process's log when
        // a restart puts another one in the field.
        _serverLog = log;
        _server.ErrorDataReceived += (_, e) =>
        {
            // A null marks the end of the process's error output and is no line.
            if (e.Data == null) return;
            Console.Error.WriteLine("back-end: " + e.Data);
            lock (log) log.WriteLine(e.Data);
        };
        // Started before the wait for the first output line: a process whose error pipe fills up
        // unread would block and might not get to that line.
        _server.BeginErrorReadLine();
        // The scenario's bound is for what players wait on; a loaded machine may take longer to start the back-end.
        string? line;
        // The first line of standard output decides: it has to hold the listening address. A null
        // means the output was closed without a line; any other text is quoted in the failure.
        try { line = await _server.StandardOutput.ReadLineAsync().WaitAsync(ServerStartBound); }
        catch (TimeoutException) { throw new ScenarioFailed($"the back-end did not start within {ServerStartBound.TotalSeconds} s"); }
        if (line == null) throw new ScenarioFailed("the back-end stopped");
        var match = Regex.Match(line, @"listening on (http://127\.0\.0\.1:\d+)");
        if (!match.Success) throw new ScenarioFailed("the back-end said: " + line);
        // Set as the last step, so Http gives out a client once there is an address known to be
        // listened on.
        _http = new HttpClient { BaseAddress = new Uri(match.Groups[1].Value + "/"), Timeout = ServerStartBound };
    }

    public async ValueTask DisposeAsync()
    {
        // Games and players go first, while the back-end is still there for them to close their
        // connections to; the back-end and its log come last.
        foreach (var game in _games.Values) await game.StopAsync();
        foreach (var player in _players.Values) await player.DisposeAsync();
        // Clearing this and setting the fields to null leaves the second call from Main without
        // players, client, process or log to end again.
        _players.Clear();
        _http?.Dispose();
        _http = null;
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
            await _server.WaitForExitAsync();
        }
        _server?.Dispose();
        _server = null;
        if (_serverLog != null) lock (_serverLog) _serverLog.Dispose();
        _serverLog = null;
    }
}

/// <summary>
/// A logged-in player with the client's own notification hub connection; on "ChatOpened" it joins the
/// chat on its chat hub (one connection per address) and keeps the chat's messages by id.
/// </summary>
internal sealed class Player : IAsyncDisposable
{
    /// <summary>
    /// In the order of arrival, which AnswerAsync relies on to find the last one. Written by the
    /// hub's callback and read by steps, so each use takes the lock.
    /// </summary>
    private readonly List<AttackReceivedRequest> _attacks = [];
    /// <summary>
    /// Keyed by message id, which sorts the messages and drops a repeat: one message can come both
    /// with the reply to JoinChat and as its own notice.
    /// </summary>
    private readonly SortedDictionary<long, MessageReceivedRequest> _messages = [];
    /// <summary>
    /// The user ids seen typing, in any of this player's chats; nothing takes one out again.
    /// </summary>
    private readonly HashSet<string> _typing = [];
    /// <summary>
    /// Holds the tasks rather than the connections, so a second chat on an address that is still
    /// connecting waits for the same connection.
    /// </summary>
    private readonly Dictionary<string, Task<IHubConnection>> _chatHubs = new(StringComparer.Ordinal);
    /// <summary>
    /// One per chat id, completed when the chat has been joined. It may be asked for before or
    /// after the join begins, so Joined creates it for whoever comes first.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<IHubConnection>> _joined = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until JoinAsync has started it and after DisposeAsync; the methods that need it then
    /// fail with "stopped".
    /// </summary>
    private IHubConnection? _connection;

    private Player(string token, string userId, string socialId)
    {
        Token = token;
        UserId = userId;
        SocialId = socialId;
    }

    public string Token { get; }
    public string UserId { get; }
    public string SocialId { get; }

    /// <summary>
    /// Each request needs what the one before it gave: the log-in gives the token, the profile
    /// upload the user id, and the bootstrap the hub address, after which the connection is made.
    /// </summary>
    public static async Task<Player> JoinAsync(HttpClient http, string socialId)
    {
        var login = await Send(http, HttpMethod.Put, "dev/social/login", null, new JsonObject { ["SocialId"] = socialId });
        var token = login["Result"]?["Token"]?.GetValue<string>() ?? throw new ScenarioFailed($"no log-in for {socialId}");
        var profile = await Send(http, HttpMethod.Put, "main/putProfileData/", token, new JsonObject { ["UserData"] = new JsonObject { ["FbId"] = socialId } });
        var player = new Player(token, profile["Result"]?["UserId"]?.GetValue<string>() ?? throw new ScenarioFailed("no user id"), socialId);
        // As the client does: the social friends who play are uploaded, which makes them friends in the game.
        var social = await Send(http, HttpMethod.Get, "dev/social/me/friends?fields=first_name,last_name,id", token, null);
        var rows = new JsonArray();
        foreach (var friend in social["Result"]?["data"]?.AsArray() ?? [])
            rows.Add(new JsonObject { ["FbId"] = friend?["id"]?.GetValue<string>() ?? "", ["Name"] = friend?["first_name"]?.GetValue<string>() ?? "", ["Relation"] = 1 });
        await player.PutAsync(http, "main/putFriends/", new JsonObject { ["Friends"] = rows });
        var boot = await player.PutAsync(http, "api/bootstrap", new JsonObject());
        var url = boot["Result"]?["NotificationServerUrl"]?.GetValue<string>() ?? throw new ScenarioFailed("no hub address");
        var connection = new SignalRHubConnection(new HubConnectionOptions(url, player.UserId, socialId, () => token));
        // The handlers are set before StartAsync, so a notice that comes right after connecting
        // finds them in place.
        connection.On("AttackReceived", e =>
        {
            var attack = e.Deserialize<AttackReceivedRequest>(ConnectionService.Json);
            if (attack != null) lock (player._attacks) player._attacks.Add(attack);
        });
        // The join is started without being awaited, so the callback returns at once. If it fails,
        // that shows later as a wait for the joined chat that runs out.
        connection.On("ChatOpened", e =>
        {
            var opened = e.Deserialize<ChatOpenedRequest>(ConnectionService.Json);
            if (opened != null) _ = player.JoinAsync(opened);
        });
        await connection.StartAsync();
        player._connection = connection;
        return player;
    }

    /// <summary>
    /// The continuations run asynchronously so that completing the source does not run a waiting
    /// step inside the hub's callback.
    /// </summary>
    private TaskCompletionSource<IHubConnection> Joined(string chatId)
    {
        lock (_joined)
        {
            if (!_joined.TryGetValue(chatId, out var joined)) _joined[chatId] = joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
            return joined;
        }
    }

    private async Task JoinAsync(ChatOpenedRequest opened)
    {
        var joined = Joined(opened.ChatId);
        // A further notice for a chat that has been joined needs nothing more.
        if (joined.Task.IsCompleted) return;
        Task<IHubConnection> hub;
        // The lock covers finding or starting the connection, so two notices for one address do
        // not open two. The awaiting happens outside, as a lock cannot span an await.
        lock (_chatHubs)
        {
            if (!_chatHubs.TryGetValue(opened.ChatServerUrl, out hub!)) _chatHubs[opened.ChatServerUrl] = hub = ConnectChatAsync(opened.ChatServerUrl);
        }
        var connection = await hub;
        var reply = await connection.InvokeAsync("JoinChat", new JoinChatRequest { ChatId = opened.ChatId, LastKnownChatMessageId = 0 });
        var join = reply.Deserialize<Vessa.Net.SimpleServerResponseObject<JoinChatResponse>>(ConnectionService.Json);
        // A refused join leaves the source open, so whoever waits for this chat fails at the
        // bound.
        if (join is not { Success: true }) return;
        // The messages already in the chat are stored before the source is completed, so a step
        // that goes on after the join finds them.
        lock (_messages)
            foreach (var m in join.Result?.NewMessages ?? [])
                _messages.TryAdd(m.MessageId, new MessageReceivedRequest { ChatId = opened.ChatId, SenderUserId = m.SenderUserId, Message = m.Message, MessageId = m.MessageId });
        joined.TrySetResult(connection);
    }

    /// <summary>
    /// The handlers are set before the start here too, or a message arriving at once would be lost.
    /// </summary>
    private async Task<IHubConnection> ConnectChatAsync(string url)
    {
        var connection = new SignalRHubConnection(new HubConnectionOptions(url, UserId, SocialId, () => Token));
        connection.On("MessageReceived", e =>
        {
            var message = e.Deserialize<MessageReceivedRequest>(ConnectionService.Json);
            if (message != null) lock (_messages) _messages.TryAdd(message.MessageId, message);
        });
        connection.On("TypingUpdated", e =>
        {
            var typing = e.Deserialize<TypingUpdatedRequest>(ConnectionService.Json);
            if (typing != null) lock (_typing) _typing.Add(typing.UserId);
        });
        await connection.StartAsync();
        return connection;
    }

    /// <summary>Opens the chat with the friend (both hear "ChatOpened" and join), then sends the text as a chat record.</summary>
    public async Task SayAsync(HttpClient http, Player friend, string text)
    {
        var chat = await ChatWithAsync(http, friend);
        // The same record format that MessagesFrom decodes; the text is not sent bare.
        var body = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } });
        var reply = await chat.Connection.InvokeAsync("SendMessage", new SendMessageRequest { ChatId = chat.ChatId, Message = body, Key = Guid.NewGuid().ToString("N") });
        // The invocation can return normally and still carry a refusal, so "success" has to be
        // both there and true.
        if (!reply.TryGetProperty("success", out var ok) || !ok.GetBoolean()) throw new ScenarioFailed("the chat hub refused the message: " + reply.GetRawText());
    }

    public async Task TypingAsync(Player friend)
    {
        // Filled when this client itself has said something to the friend. A chat that the friend
        // alone opened does not count here, and the step is reported as a mistake in the scenario.
        if (!_friendChats.TryGetValue(friend.UserId, out var chatId)) throw new FormatException($"{SocialId} has no chat with {friend.SocialId} yet (\"say\" first)");
        var connection = await Joined(chatId).Task.WaitAsync(Program.Bound);
        var reply = await connection.InvokeAsync("UpdateTyping", new UpdateTypingRequest { ChatId = chatId });
        if (!reply.TryGetProperty("success", out var ok) || !ok.GetBoolean()) throw new ScenarioFailed("the chat hub refused the typing notice: " + reply.GetRawText());
    }

    /// <summary>
    /// From a friend's user id to the chat's id, for the chats this client has opened.
    /// </summary>
    private readonly Dictionary<string, string> _friendChats = new(StringComparer.Ordinal);

    private async Task<(string ChatId, IHubConnection Connection)> ChatWithAsync(HttpClient http, Player friend)
    {
        // The first message to a friend opens the chat; later ones go straight to the wait below,
        // which is then already over.
        if (!_friendChats.TryGetValue(friend.UserId, out var chatId))
        {
            chatId = await ChatIdWithAsync(http, friend);
            _friendChats[friend.UserId] = chatId;
            var reply = await (_connection ?? throw new ScenarioFailed("stopped")).InvokeAsync("OpenChat",
                new OpenChatRequest { ChatId = chatId, MemberUserIds = [UserId, friend.UserId] });
            if (!reply.TryGetProperty("success", out var ok) || !ok.GetBoolean()) throw new ScenarioFailed("the hub refused the chat: " + reply.GetRawText());
        }
        // The hub's reply to OpenChat is not the join: that follows from the "ChatOpened" notice,
        // handled elsewhere in this class, so sending has to wait for it, up to the bound.
        try { return (chatId, await Joined(chatId).Task.WaitAsync(Program.Bound)); }
        catch (TimeoutException) { throw new ScenarioFailed($"{SocialId} did not join its chat with {friend.SocialId}"); }
    }

    /// <summary>The texts of the friend's messages, in message id order.</summary>
    public List<string> MessagesFrom(Player other)
    {
        // A new list is built under the lock, so the caller can compare it while messages keep
        // arriving.
        lock (_messages)
            return [.. _messages.Values.Where(m => m.SenderUserId == other.UserId).Select(m => ChatService.ChatDataFromJson(m.Message).MessageData.Message)];
    }

    public bool TypingFrom(Player other)
    {
        lock (_typing) return _typing.Contains(other.UserId);
    }

    public int AttacksFrom(Player other)
    {
        lock (_attacks) return _attacks.Count(a => a.AttackerUserId == other.UserId);
    }

    /// <summary>The chat logs' record of the chat with the friend; null when the logs leave it out.</summary>
    public async Task<JsonNode?> ChatLogAsync(HttpClient http, Player friend)
    {
        // The logs are asked by chat id, which comes from the friend list; a player who is no
        // friend fails the step instead of giving null.
        var chatId = await ChatIdWithAsync(http, friend);
        var reply = await PutAsync(http, "api/chatlogs/batch", new JsonObject { ["ChatIds"] = new JsonArray(chatId) });
        return reply["Result"]?["Chats"]?.AsArray().FirstOrDefault(c => c?["ChatId"]?.GetValue<string>() == chatId);
    }

    private async Task<string> ChatIdWithAsync(HttpClient http, Player friend)
    {
        var friends = await PutAsync(http, "api/friends/all", new JsonObject());
        return friends["Result"]?["Friends"]?.AsArray().FirstOrDefault(f => f?["UserId"]?.GetValue<string>() == friend.UserId)?["ChatId"]?.GetValue<string>()
            ?? throw new ScenarioFailed($"{friend.SocialId} is no friend of {SocialId}");
    }

    public Task AttackAsync(HttpClient http, Player target, string message, double damage) => SendAttackAsync(http, target, message, damage, null);

    /// <summary>Answers the last attack received from <paramref name="attacker"/>, as a revenge does.</summary>
    public Task AnswerAsync(HttpClient http, Player attacker, string message, double damage)
    {
        long first;
        // The id is taken under the lock, which is released before the request goes out. Of
        // several attacks by the same player, the latest to arrive is answered.
        lock (_attacks)
            first = _attacks.LastOrDefault(a => a.AttackerUserId == attacker.UserId)?.AttackId
                ?? throw new ScenarioFailed($"{SocialId} has no attack of {attacker.SocialId} to answer (\"received\" first)");
        return SendAttackAsync(http, attacker, message, damage, first);
    }

    private async Task SendAttackAsync(HttpClient http, Player target, string message, double damage, long? previous)
    {
        // An attack goes into the chat of the two players, so the target has to be in this
        // player's friend list, though the chat need not be open.
        var chatId = await ChatIdWithAsync(http, target);
        var request = new SendAttackRequest
        {
            ChatId = chatId, TargetUserId = target.UserId, Message = message, Damage = damage, PreviousAttackId = previous, Key = Guid.NewGuid().ToString("N"),
        };
        // Sent over the notification hub's connection, not a chat hub's, so it works without a
        // joined chat.
        var reply = await (_connection ?? throw new ScenarioFailed("stopped")).InvokeAsync("SendAttack", request);
        if (!reply.TryGetProperty("success", out var ok) || !ok.GetBoolean()) throw new ScenarioFailed("the hub refused the attack: " + reply.GetRawText());
    }

    public Task<JsonNode> PutAsync(HttpClient http, string path, JsonNode body) => Send(http, HttpMethod.Put, path, Token, body);

    /// <summary>One request with the token as bearer; a refusal fails the step with its answer.</summary>
    internal static async Task<JsonNode> Send(HttpClient http, HttpMethod method, string path, string? token, JsonNode? body)
    {
        // The log-in passes no token and goes out without the header; a null body sends no content
        // at all.
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // Tested before the text is parsed, so a refusal that is not JSON still appears in the
        // message word for word.
        if (!reply.IsSuccessStatusCode) throw new ScenarioFailed($"{method} {path}: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text) ?? throw new ScenarioFailed($"{method} {path}: empty reply");
    }

    /// <summary>Stopped: its hubs are closed, and its token may have been replaced by a later log-in.</summary>
    public bool Stopped { get; private set; }

    public async ValueTask DisposeAsync()
    {
        // Set before anything is closed; Party reads it when it chooses between a client and a
        // game of the same name.
        Stopped = true;
        if (_connection != null) await _connection.DisposeAsync();
        _connection = null;
        List<Task<IHubConnection>> hubs;
        // Copied under the lock, as a notice may still be adding an address; the closing is
        // awaited outside it.
        lock (_chatHubs) hubs = [.. _chatHubs.Values];
        _chatHubs.Clear();
        // A connection attempt that failed or is still under way has no result to close: reading
        // Result would throw for the first and block on the second. A second call, as at the end
        // of a run after a "stop" step, finds nothing left here.
        foreach (var hub in hubs.Where(h => h.IsCompletedSuccessfully)) await hub.Result.DisposeAsync();
    }
}
