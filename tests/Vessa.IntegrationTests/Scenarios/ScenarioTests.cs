/*
 * Runs scenario texts in child processes and judges them by exit code and output. Checked-in
 * scenarios go by name through the scripts/scenario script: the share classes draw the names from
 * Names and call The_scenario_holds. The failing texts take another route: each is written to a
 * temp file and handed straight to the scenario program with the dev server. Exit code 0 means
 * every check held, 1 that a step failed while running, 2 that the text or name was refused.
 */
using Vessa.IntegrationTests.CommandLines;

namespace Vessa.IntegrationTests.Scenarios;

/// <summary>Every checked-in scenario, run as a person runs it, and the runner's answer to a check that fails.</summary>
public class ScenarioTests : IDisposable
{
    // The log-in scenario runs the game program four times under a virtual screen.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(360);
    /// <summary>
    /// xUnit builds a new instance for each test case, so each failing scenario gets its own folder
    /// and its s.txt cannot clash with another case's.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The folder is listed on each access, so a new .txt file becomes a case without a code
    /// change. The extension is dropped because the script takes bare names; ScenarioShares puts it
    /// back to read the file.
    /// </summary>
    public static TheoryData<string> Names =>
        [.. Directory.GetFiles(Path.Combine(BuiltProgram.RepositoryRoot(), "scenarios"), "*.txt").Select(f => Path.GetFileNameWithoutExtension(f)).Order()];

    /// <summary>Runs one scenario; the share classes run them all, side by side.</summary>
    internal static void The_scenario_holds(string name)
    {
        // The shortened form: a long scenario's "whole" blocks are for a run by hand (scripts/scenario NAME).
        var run = BuiltProgram.Run(Path.Combine(BuiltProgram.RepositoryRoot(), "scripts", "scenario"), ["--short", name], Timeout,
            environment: new Dictionary<string, string?> { ["VESSA_CONFIGURATION"] = BuiltProgram.Configuration });
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exit code 0 alone is not enough: the closing line must be there too. TrimEnd drops the
        // final newline, which would otherwise defeat EndsWith.
        Assert.EndsWith("every check held", run.Output.TrimEnd());
    }

    public static TheoryData<string, int, string> Failing => new()
    {
        { "bound 2\nserver\nclient A 100001\nclient B 100002\nreceived B A 1", 1, "line 5 failed: B received 1 attack(s) from A: not within 2 s" },
        { "bound 5\nserver\nclient A 100001\nclient B 100002\nsay A B hi\nheard B A bye", 1, "line 6 failed: B heard [hi] from A, not [bye]" },
        { "bound 5\nserver\nclient A 100001\nclient B 100002\nsay A B hi\nconversation B A B hi", 1, "line 6 failed: the chat of B and A holds [A: hi], not [B: hi]" },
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
        { "server\nattacked A 1 51", 2, "line 2: no game A" },
        { "server\nlogged A \"missing texts:\" maybe", 2, "line 2: not a step: logged A missing texts: maybe" },
        { "server\ngame A s.txt 10 tutorial tutorial", 2, "line 2: not a game option (or twice): tutorial" },
        { "server\nwhole\nbound 2\nwhole", 2, "line 4: a whole block is already open (line 2)" },
        { "server\nend whole", 2, "line 2: no whole block to end" },
        { "server\nwhole\nbound 2", 2, "line 2: the whole block is not ended (\"end whole\")" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_check_that_does_not_hold_or_a_bad_step_fails_the_run_with_its_line(string scenario, int exitCode, string error)
    {
        var file = Path.Combine(_folder.Path, "s.txt");
        File.WriteAllText(file, scenario);
        var run = BuiltProgram.Run(BuiltProgram.Scenario, [file, "--server", BuiltProgram.DevServer], Timeout);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        // Contains rather than Equal, so other text on the error stream does not matter.
        Assert.Contains("scenario: " + error, run.Error);
    }

    [Fact]
    public void An_unknown_or_unsafe_name_is_refused()
    {
        var script = Path.Combine(BuiltProgram.RepositoryRoot(), "scripts", "scenario");
        // One name matches no scenario, the other is a path that climbs upwards; both must end
        // with code 2.
        foreach (var name in new[] { "no-such", "../etc/passwd" })
        {
            var run = BuiltProgram.Run(script, [name], Timeout);
            Assert.True(run.ExitCode == 2, run.ToString());
        }
    }
}
