namespace Vessa.IntegrationTests.CommandLines;

/// <summary>A short run of the fuzz runner as built: every reader of outside data, fixed seeds.</summary>
public sealed class FuzzRunnerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_short_run_finds_no_hang_crash_or_case_over_its_cap(int seed)
    {
        var run = BuiltProgram.Run(BuiltProgram.Fuzz, ["--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--cases", "400", "--seconds", "60"], TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(8, run.Output.Split('\n').Count(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| reader", StringComparison.Ordinal) && !l.StartsWith("| ---", StringComparison.Ordinal)));
    }
}
