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

    private GameRun(int number, string shots, string data, int telemetryBefore)
    {
        Number = number;
        Shots = shots;
        Data = data;
        TelemetryBefore = telemetryBefore;
    }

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
            "--script", Path.GetFullPath(script), "--no-tutorial", .. extraArgs ?? []];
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
        return new GameRun(number, shots, data, before);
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
