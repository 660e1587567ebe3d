using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vessa.Scenario;

/// <summary>
/// One run of the real game program under a virtual screen, with a data folder kept per player across
/// its runs and the screenshots of its script (each with the texts it showed) in a folder per run.
/// </summary>
internal sealed partial class GameRun
{
    // A play-through of two games side by side takes about two minutes on a quiet machine and more
    // than three while the machine runs other programs' tests; each game's own frame cap still ends
    // a script that waits in vain.
    private static readonly TimeSpan MinTimeout = TimeSpan.FromSeconds(300);

    private GameRun(string name, int number, string shots, string data, int telemetryBefore)
    {
        Name = name;
        Number = number;
        Shots = shots;
        Data = data;
        TelemetryBefore = telemetryBefore;
    }

    public string Name { get; }
    public int Number { get; }
    public string Shots { get; }
    public string Data { get; }

    /// <summary>How many telemetry batches the back-end held when the run started.</summary>
    public int TelemetryBefore { get; }

    /// <summary>The user id of the profile the run left.</summary>
    public string UserId => (string?)Profile()["UserData"]?["UserId"] ?? string.Empty;

    /// <summary>The program's own options a scenario may give a run: the account that answers the log-in dialog and the seed.</summary>
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "--account", "--seed" };

    /// <summary>The scenario's word for a run with the tutorial on; not an option of the program.</summary>
    public const string TutorialOption = "tutorial";

    private Process? _process;
    private Task<string>? _said;

    /// <summary>
    /// Starts the program under its own virtual screen and returns at once: several runs go side by
    /// side, each with its own data folder, screenshots and log (log.txt beside its screenshots).
    /// </summary>
    public static async Task<GameRun> StartAsync(HttpClient http, string gameDll, string serverUrl, string dataFolder, string shotsFolder,
        string name, string script, int frames, int previous, IReadOnlyList<string> more)
    {
        if (!NamePattern().IsMatch(name)) throw new FormatException($"not a player name: {name}");
        if (!File.Exists(script)) throw new FormatException($"no script {script}");
        var number = previous + 1;
        var shots = Path.Combine(shotsFolder, $"{name}-{number}");
        var data = Path.Combine(dataFolder, "game-" + name);
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        var before = JsonNode.Parse(await http.GetStringAsync("dev/telemetry"))?.AsArray().Count ?? 0;
        // The X authority file lives in a folder of ours: left to itself xvfb-run removes its own
        // temporary folder after the program and, when that fails, exits 5 in place of the program's code.
        var auth = Path.Combine(dataFolder, $"xauth-{name}-{number}");
        await File.WriteAllBytesAsync(auth, []);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-f", auth, "-s", "-screen 0 1280x1024x24", "dotnet", gameDll, "--server", serverUrl, "--data", data,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", Path.Combine(shots, "end.png"),
            "--script", Path.GetFullPath(script) })
            start.ArgumentList.Add(a);
        // The tutorial is off unless the step asks for a first session as a new player meets it.
        if (!more.Contains(TutorialOption)) start.ArgumentList.Add("--no-tutorial");
        // Seeded unless the step gives its own seed: the same damages and outcome on every run.
        if (!more.Contains("--seed")) foreach (var a in new[] { "--seed", "1" }) start.ArgumentList.Add(a);
        foreach (var a in more.Where(a => a != TutorialOption)) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new ScenarioFailed("xvfb-run did not start (is the xvfb package installed?)");
        var run = new GameRun(name, number, shots, data, before) { _process = process };
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        run._said = Task.Run(async () =>
        {
            var said = (await output) + (await error);
            try
            {
                await File.WriteAllTextAsync(Path.Combine(shots, "log.txt"), said);
                // The game's own log, which its data folder keeps across runs, beside what the program printed.
                var kept = Path.Combine(data, "files", "client.log");
                if (File.Exists(kept)) File.Copy(kept, Path.Combine(shots, "client.log"), overwrite: true);
            }
            catch (IOException) { }
            return said;
        });
        return run;
    }

    /// <summary>Waits for the program to end; a run that fails or does not end in time fails the scenario.</summary>
    public async Task FinishAsync()
    {
        var process = _process ?? throw new FormatException($"game {Name} has finished already");
        var limit = Program.Bound > MinTimeout ? Program.Bound : MinTimeout;
        using var timeout = new CancellationTokenSource(limit);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            _process = null;
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await _said!;
            process.Dispose();
            throw new ScenarioFailed($"game {Name} did not finish within {limit.TotalSeconds} s (its log: {Path.Combine(Shots, "log.txt")})");
        }
        var said = await _said!;
        var code = process.ExitCode;
        _process = null;
        if (code != 0) throw new ScenarioFailed($"game {Name} exited with {code} (its log: {Path.Combine(Shots, "log.txt")}):\n{Tail(said)}");
        Console.WriteLine($"scenario: game {Name} run {Number}: screenshots in {Shots}");
    }

    public bool Running => _process != null;

    /// <summary>Ends a run the scenario left running (a failed step before its "finish").</summary>
    public async Task StopAsync()
    {
        if (_process is not { } process) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await _said!;
        }
        catch (InvalidOperationException) { }
        _process = null;
    }

    private static string Tail(string said)
    {
        var lines = said.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 40)));
    }

    /// <summary>Writes a whole-number setting into the player's game settings, read by its next run.</summary>
    public static void SetSetting(string dataFolder, string name, string key, int value)
    {
        if (!NamePattern().IsMatch(name)) throw new FormatException($"not a player name: {name}");
        if (!SettingPattern().IsMatch(key)) throw new FormatException($"not a setting name: {key}");
        var settings = new Kiln.App.Settings(Path.Combine(dataFolder, "game-" + name, Kiln.App.AppPaths.PersistentFolderName, Kiln.App.Settings.FileName));
        settings.SetInt(key, value);
        if (!settings.Save()) throw new ScenarioFailed($"the settings of {name} could not be written");
    }

    /// <summary>Whether a screenshot's texts hold the text (in one of its lines).</summary>
    public void Expect(string shot, string text, bool shown)
    {
        var file = Path.Combine(Shots, Path.ChangeExtension(shot, ".txt"));
        if (!File.Exists(file)) throw new ScenarioFailed($"no screenshot {shot} in {Shots}");
        var lines = File.ReadAllLines(file);
        var found = lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        if (found != shown) throw new ScenarioFailed($"{shot} {(found ? "shows" : "does not show")} \"{text}\"; it shows: {string.Join(" | ", lines)}");
    }

    /// <summary>Whether what the program printed in this run (its log.txt) holds the text.</summary>
    public void ExpectLogged(string text, bool logged)
    {
        var file = Path.Combine(Shots, "log.txt");
        if (!File.Exists(file)) throw new ScenarioFailed($"run {Number} of {Name} left no log ({file})");
        var line = File.ReadLines(file).FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
        if ((line != null) != logged) throw new ScenarioFailed(line != null ? $"{Name} printed \"{line}\"" : $"{Name} did not print \"{text}\"");
    }

    /// <summary>The screenshot's texts hold the text in exactly one line: shown, and not twice.</summary>
    public void ExpectOnce(string shot, string text)
    {
        var file = Path.Combine(Shots, Path.ChangeExtension(shot, ".txt"));
        if (!File.Exists(file)) throw new ScenarioFailed($"no screenshot {shot} in {Shots}");
        var lines = File.ReadAllLines(file);
        var count = lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        if (count != 1) throw new ScenarioFailed($"{shot} shows \"{text}\" {count} times, not once; it shows: {string.Join(" | ", lines)}");
    }

    /// <summary>Each text shows in exactly one line of the screenshot's texts, in this order.</summary>
    public void ExpectInOrder(string shot, List<string> texts)
    {
        var file = Path.Combine(Shots, Path.ChangeExtension(shot, ".txt"));
        if (!File.Exists(file)) throw new ScenarioFailed($"no screenshot {shot} in {Shots}");
        var lines = File.ReadAllLines(file);
        var at = texts.Select(t => lines.Select((l, i) => (l, i)).Where(x => x.l.Contains(t, StringComparison.Ordinal)).Select(x => x.i).ToList()).ToList();
        for (var i = 0; i < texts.Count; i++)
        {
            if (at[i].Count != 1) throw new ScenarioFailed($"{shot} shows \"{texts[i]}\" {at[i].Count} times, not once; it shows: {string.Join(" | ", lines)}");
            if (i > 0 && at[i][0] < at[i - 1][0]) throw new ScenarioFailed($"{shot} shows \"{texts[i]}\" before \"{texts[i - 1]}\"; it shows: {string.Join(" | ", lines)}");
        }
    }

    /// <summary>
    /// What the player could read in the screenshot (the texts the screen shows, NAME-shown.txt), whole lines:
    /// each text is exactly one line there, in this order; or, with <paramref name="shown"/> false, no line is
    /// that text. Whole lines tell a pending row's "..." from "typing...".
    /// </summary>
    public void ExpectInView(string shot, List<string> texts, bool shown)
    {
        var file = Path.Combine(Shots, shot + "-shown.txt");
        if (!File.Exists(file)) throw new ScenarioFailed($"no screenshot {shot} in {Shots}");
        var lines = File.ReadAllLines(file);
        var last = -1;
        foreach (var text in texts)
        {
            var at = lines.Select((l, i) => (l, i)).Where(x => x.l == text).Select(x => x.i).ToList();
            if (!shown)
            {
                if (at.Count > 0) throw new ScenarioFailed($"{shot} shows \"{text}\"; in view: {string.Join(" | ", lines)}");
                continue;
            }
            if (at.Count != 1) throw new ScenarioFailed($"{shot} shows \"{text}\" {at.Count} times in view, not once; in view: {string.Join(" | ", lines)}");
            if (at[0] < last) throw new ScenarioFailed($"{shot} shows \"{text}\" before the text ahead of it; in view: {string.Join(" | ", lines)}");
            last = at[0];
        }
    }

    /// <summary>The screenshot is a picture, not a flat or nearly flat frame: it has more than 20 colours.</summary>
    public void ExpectPicture(string shot)
    {
        var colours = Sampled(Image(shot)).Distinct().Count();
        if (colours <= 20) throw new ScenarioFailed($"{shot} is flat: {colours} colours");
    }

    /// <summary>Two screenshots of different states differ in more than a twentieth of their pixels.</summary>
    public void ExpectDifferent(string first, string second)
    {
        var a = Sampled(Image(first)).ToList();
        var b = Sampled(Image(second)).ToList();
        var differing = a.Zip(b).Count(p => p.First != p.Second) + Math.Abs(a.Count - b.Count);
        if (differing * 20 <= Math.Max(a.Count, b.Count)) throw new ScenarioFailed($"{first} and {second} are nearly the same picture");
    }

    /// <summary>The screenshot's pixel is (or, with near false, is not) within the tolerance of the colour.</summary>
    public void ExpectColour(string shot, int x, int y, (int R, int G, int B) colour, int tolerance, bool near)
    {
        var image = Image(shot);
        if (x < 0 || y < 0 || x >= image.Width || y >= image.Height) throw new FormatException($"({x}, {y}) is outside {shot}");
        var i = (y * image.Width + x) * 4;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        var distance = Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B);
        if ((distance <= tolerance) != near)
            throw new ScenarioFailed($"{shot} at ({x}, {y}) is ({r}, {g}, {b}), {(near ? "not near" : "near")} ({colour.R}, {colour.G}, {colour.B})");
    }

    private StbImageSharp.ImageResult Image(string shot)
    {
        var file = Path.Combine(Shots, Path.ChangeExtension(shot, ".png"));
        if (!File.Exists(file)) throw new ScenarioFailed($"no screenshot {shot} in {Shots}");
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Every 97th pixel as one number: enough to tell pictures apart, cheap on a full frame.</summary>
    private static IEnumerable<int> Sampled(StbImageSharp.ImageResult image)
    {
        for (var i = 0; i + 2 < image.Data.Length; i += 4 * 97) yield return image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
    }

    /// <summary>The saved profile's value at a dotted path (Currencies.Stars) reads as the value.</summary>
    public void ExpectSaved(string path, string value)
    {
        JsonNode? node = Profile();
        foreach (var part in path.Split('.')) node = node?[part];
        var text = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString();
        if (text != value) throw new ScenarioFailed($"the saved profile's {path} is {text ?? "missing"}, not {value}");
    }

    /// <summary>The token the back-end issued the game, as it keeps it; empty when it has none.</summary>
    public string Token()
    {
        var file = Path.Combine(Data, "files", "server_token");
        return File.Exists(file) ? File.ReadAllText(file).Trim() : string.Empty;
    }

    /// <summary>
    /// Whether a screenshot of this run shows what a screenshot of an earlier run of the player showed:
    /// the same texts, line for line, and pictures of one size with at most 2 % of their pixels apart
    /// (in the region given, window pixels, or the whole picture).
    /// </summary>
    public void ExpectSame(string shot, int earlierRun, string earlierShot, (int X, int Y, int Width, int Height)? region = null)
    {
        var earlier = Path.Combine(Path.GetDirectoryName(Shots)!, $"{Name}-{earlierRun}");
        if (earlierRun < 1 || earlierRun >= Number || !Directory.Exists(earlier)) throw new FormatException($"no earlier run {earlierRun} of {Name}");
        static string[] Texts(string folder, string name)
        {
            var file = Path.Combine(folder, Path.ChangeExtension(name, ".txt"));
            return File.Exists(file) ? File.ReadAllLines(file) : throw new ScenarioFailed($"no screenshot {name} in {folder}");
        }
        var before = Texts(earlier, earlierShot);
        var now = Texts(Shots, shot);
        if (!before.SequenceEqual(now))
        {
            var gone = before.Except(now).ToList();
            var added = now.Except(before).ToList();
            throw new ScenarioFailed($"{shot} differs from run {earlierRun}'s {earlierShot}: without [{string.Join(" | ", gone)}], with [{string.Join(" | ", added)}]");
        }
        var apart = PixelsApart(Path.Combine(earlier, Path.ChangeExtension(earlierShot, ".png")), Path.Combine(Shots, Path.ChangeExtension(shot, ".png")), region);
        if (apart > 0.02) throw new ScenarioFailed($"{shot} differs from run {earlierRun}'s {earlierShot} in {apart:P1} of its pixels");
    }

    private static double PixelsApart(string first, string second, (int X, int Y, int Width, int Height)? region)
    {
        Kiln.Resources.Texture Read(string file)
        {
            if (!File.Exists(file)) throw new ScenarioFailed($"no picture {file}");
            return Kiln.Resources.ImageDecoder.TryDecode(File.ReadAllBytes(file), out var texture, out var error) ? texture : throw new ScenarioFailed($"{file}: {error}");
        }
        var a = Read(first);
        var b = Read(second);
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        var (x0, y0, w, h) = region ?? (0, 0, a.Width, a.Height);
        if (x0 < 0 || y0 < 0 || w <= 0 || h <= 0 || x0 + w > a.Width || y0 + h > a.Height) throw new FormatException($"the region {x0} {y0} {w} {h} is not inside the {a.Width}x{a.Height} picture");
        var pa = a.Pixels;
        var pb = b.Pixels;
        var apart = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 24) apart++;
            }
        return apart / (double)(w * h);
    }

    /// <summary>Whether the saved profile lists friends with all of these social ids.</summary>
    public void ExpectFriends(IEnumerable<string> socialIds)
    {
        var friends = (Profile()["GameCache"]?["Friends"] as JsonArray ?? []).Select(f => (string?)f?["User"]?["FbId"]).ToHashSet();
        var missing = socialIds.Where(id => !friends.Contains(id)).ToList();
        if (missing.Count > 0) throw new ScenarioFailed($"the saved friends lack {string.Join(", ", missing)}; they are {string.Join(", ", friends)}");
    }

    private JsonNode Profile()
    {
        var file = Path.Combine(Data, "files", "player_data_current");
        try { return JsonNode.Parse(File.ReadAllText(file)) ?? throw new ScenarioFailed($"{file} is empty"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new ScenarioFailed($"cannot read the saved profile {file}: {e.Message}");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9]{1,16}$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[a-z][a-z0-9_.]{0,63}$")]
    private static partial Regex SettingPattern();
}
