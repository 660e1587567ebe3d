using Vessa.IntegrationTests.CommandLines;

namespace Vessa.IntegrationTests.Scenarios;

/// <summary>
/// The checked-in scenarios dealt out over a few test classes, which xUnit runs side by side. Each run
/// starts its own back-end (a free port, a fresh data folder) and its programs under virtual screens
/// of their own, so runs side by side do not meet.
/// </summary>
public static class ScenarioShares
{
    public const int Count = 6;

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
        var weighed = new List<(string Name, int Weight)>();
        foreach (var row in (IEnumerable<object[]>)ScenarioTests.Names)
        {
            var name = (string)row[0];
            weighed.Add((name, 1 + File.ReadLines(Path.Combine(folder, name + ".txt")).Count(IsGameRun)));
        }
        weighed.Sort((a, b) => a.Weight != b.Weight ? b.Weight.CompareTo(a.Weight) : string.CompareOrdinal(a.Name, b.Name));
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
}

public class ScenarioShare1 { [Theory, MemberData(nameof(ScenarioShares.Of), 0, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioTests.The_scenario_holds(name); }
public class ScenarioShare2 { [Theory, MemberData(nameof(ScenarioShares.Of), 1, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioTests.The_scenario_holds(name); }
public class ScenarioShare3 { [Theory, MemberData(nameof(ScenarioShares.Of), 2, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioTests.The_scenario_holds(name); }
public class ScenarioShare4 { [Theory, MemberData(nameof(ScenarioShares.Of), 3, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioTests.The_scenario_holds(name); }
public class ScenarioShare5 { [Theory, MemberData(nameof(ScenarioShares.Of), 4, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioTests.The_scenario_holds(name); }
public class ScenarioShare6 { [Theory, MemberData(nameof(ScenarioShares.Of), 5, MemberType = typeof(ScenarioShares))] public void The_scenario_holds(string name) => ScenarioTests.The_scenario_holds(name); }
