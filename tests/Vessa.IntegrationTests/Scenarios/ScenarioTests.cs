using Vessa.IntegrationTests.CommandLines;

namespace Vessa.IntegrationTests.Scenarios;

/// <summary>
/// The checked-in scenarios, dealt out over a few test classes that xUnit runs side by side. Each run
/// starts its own back-end (a free port, a fresh data folder) and its programs under virtual screens
/// of their own, so runs side by side do not meet.
/// </summary>
public static class ScenarioShares
{
    public const int Count = 6;

    // Off until a known race is found: now and then a chat is never joined after its opening, and this
    // run's first client then waits in vain for its chat ("state Chats 1"). Run it by hand with
    // scripts/scenario two-clients-outages.
    private static readonly string[] Intermittent = ["two-clients-outages"];

    // The log-in scenario runs the game program four times under a virtual screen.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(360);

    private static readonly Lazy<List<string>[]> Dealt = new(Deal);

    /// <summary>The scenarios of one share (0 to <see cref="Count"/> - 1).</summary>
    public static TheoryData<string> Of(int share) => [.. Dealt.Value[share]];

    /// <summary>
    /// Heaviest first onto the lightest share. A scenario's time is mostly its game runs (each a
    /// program under a virtual screen), so they weigh it; names break ties, so every run deals alike.
    /// </summary>
    private static List<string>[] Deal()
    {
        var folder = Path.Combine(BuiltProgram.RepositoryRoot(), "scenarios");
        var weighed = Directory.GetFiles(folder, "*.txt")
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Weight: 1 + File.ReadLines(f).Count(IsGameRun)))
            .Where(s => !Intermittent.Contains(s.Name))
            .OrderByDescending(s => s.Weight).ThenBy(s => s.Name, StringComparer.Ordinal);
        var shares = Enumerable.Range(0, Count).Select(_ => new List<string>()).ToArray();
        var weights = new int[Count];
        foreach (var (name, weight) in weighed)
        {
            var lightest = Array.IndexOf(weights, weights.Min());
            shares[lightest].Add(name);
            weights[lightest] += weight;
        }
        return shares;
    }

    private static bool IsGameRun(string line) => line.StartsWith("game ", StringComparison.Ordinal) || line.StartsWith("start ", StringComparison.Ordinal);

    public static void Holds(string name)
    {
        var run = BuiltProgram.Run(Path.Combine(BuiltProgram.RepositoryRoot(), "scripts", "scenario"), [name], Timeout,
            environment: new Dictionary<string, string?> { ["VESSA_CONFIGURATION"] = BuiltProgram.Configuration });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.EndsWith("every check held", run.Output.TrimEnd());
    }
}

public class ScenarioShare1 { [Theory, MemberData(nameof(ScenarioShares.Of), 0, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioShares.Holds(name); }
public class ScenarioShare2 { [Theory, MemberData(nameof(ScenarioShares.Of), 1, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioShares.Holds(name); }
public class ScenarioShare3 { [Theory, MemberData(nameof(ScenarioShares.Of), 2, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioShares.Holds(name); }
public class ScenarioShare4 { [Theory, MemberData(nameof(ScenarioShares.Of), 3, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioShares.Holds(name); }
public class ScenarioShare5 { [Theory, MemberData(nameof(ScenarioShares.Of), 4, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioShares.Holds(name); }
public class ScenarioShare6 { [Theory, MemberData(nameof(ScenarioShares.Of), 5, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioShares.Holds(name); }

/// <summary>The scenario runner's answer to a check that fails or a step it does not know.</summary>
public class ScenarioTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(360);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, int, string> Failing => new()
    {
        { "bound 2\nserver\nclient A 100001\nclient B 100002\nreceived B A 1", 1, "line 5 failed: B received 1 attack(s) from A: not within 2 s" },
        { "bound 5\nserver\nclient A 100001\nclient B 100002\nsay A B hi\nheard B A bye", 1, "line 6 failed: B heard [hi] from A, not [bye]" },
        { "server\nclient A 100001\nfly A", 2, "line 3: not a step: fly A" },
        { "client A 100001", 2, "line 1: the scenario must start with \"server\"" },
        { "bound 2\nserver\npurchases 1", 1, "line 3 failed: the back-end holds 1 verified purchase(s): not within 2 s" },
        { "server\nsetting A ../key 1", 2, "line 2: not a setting name: ../key" },
        { "server\nfinish A", 2, "line 2: no game A" },
        { "bound 2\nserver\nclient A 100001\nclient B 100002\nchatlog A B 1 0", 1, "line 5 failed: the chat log of A and B holds 1 message(s) and 0 attack(s): not within 2 s; it is missing" },
        { "server\nfault NoSuchSwitch true", 2, "line 2: no fault switch NoSuchSwitch" },
        { "server\nclient A 100001\nclient B 100002\nattack A B hi 150", 2, "line 4: not a percentage: 150" },
        { "server\nclient A 100001\nclient B 100002\nanswer B A back 40", 1, "line 4 failed: 100002 has no attack of 100001 to answer (\"received\" first)" },
        { "server\ngame C s.txt 10 link-of A", 2, "line 2: no game A" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_check_that_does_not_hold_or_a_bad_step_fails_the_run_with_its_line(string scenario, int exitCode, string error)
    {
        var file = Path.Combine(_folder.Path, "s.txt");
        File.WriteAllText(file, scenario);
        var run = BuiltProgram.Run(BuiltProgram.Scenario, [file, "--server", BuiltProgram.DevServer], Timeout);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains("scenario: " + error, run.Error);
    }

    [Fact]
    public void An_unknown_or_unsafe_name_is_refused()
    {
        var script = Path.Combine(BuiltProgram.RepositoryRoot(), "scripts", "scenario");
        foreach (var name in new[] { "no-such", "../etc/passwd" })
        {
            var run = BuiltProgram.Run(script, [name], Timeout);
            Assert.True(run.ExitCode == 2, run.ToString());
        }
    }
}
