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
    private static readonly TimeSpan MinTimeout = TimeSpan.FromSeconds(180);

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

    public static async Task<GameRun> RunAsync(HttpClient http, string gameDll, string serverUrl, string dataFolder, string shotsFolder,
        string name, string script, int frames, int previous, IReadOnlyList<string>? extraArgs = null)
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
        var auth = Path.Combine(dataFolder, "xauth-" + name);
        await File.WriteAllBytesAsync(auth, []);
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string[] arguments = ["-a", "-f", auth, "-s", "-screen 0 1280x1024x24", "dotnet", gameDll, "--server", serverUrl, "--data", data,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", Path.Combine(shots, "end.png"),
            "--script", Path.GetFullPath(script), "--no-tutorial", "--seed", "1", .. extraArgs ?? []];
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new ScenarioFailed("xvfb-run did not start (is the xvfb package installed?)");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Program.Bound > MinTimeout ? Program.Bound : MinTimeout);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new ScenarioFailed($"game {name} did not finish within {MinTimeout.TotalSeconds} s");
        }
        var said = (await output) + (await error);
        if (process.ExitCode != 0) throw new ScenarioFailed($"game {name} exited with {process.ExitCode}:\n{said}");
        Console.WriteLine($"scenario: game {name} run {number}: screenshots in {shots}");
        return new GameRun(name, number, shots, data, before);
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
