using System.Text.RegularExpressions;

namespace Vessa.IntegrationTests.CommandLines;

/// <summary>The command lines of the program, the dev back-end and the content tool, run as built.</summary>
public partial class CommandLineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static string ProgramPath(string program) => program switch
    {
        "DevServer" => BuiltProgram.DevServer,
        "ContentTool" => BuiltProgram.ContentTool,
        _ => throw new ArgumentException(program),
    };

    public static TheoryData<string, string[], string> Mistakes => new()
    {
        { "DevServer", ["--bogus"], "Vessa.DevServer: unknown option --bogus" },
        { "DevServer", ["stray"], "Vessa.DevServer: unknown option stray" },
        { "DevServer", ["--port"], "Vessa.DevServer: --port needs a value" },
        { "DevServer", ["--data", "--verbose"], "Vessa.DevServer: --data needs a value" },
        { "DevServer", ["--port", "eighty"], "Vessa.DevServer: --port needs a whole number from 0 to 65535, not 'eighty'" },
        { "DevServer", ["--port", "65536"], "Vessa.DevServer: --port needs a whole number from 0 to 65535, not '65536'" },
        { "DevServer", ["--latency-ms", "1", "--latency-ms", "2"], "Vessa.DevServer: --latency-ms is given more than once" },
        { "DevServer", ["--maintenance", "yes"], "Vessa.DevServer: unknown option yes" },
        { "DevServer", ["--min-version", "1.2"], "Vessa.DevServer: --min-version needs a version like 1.2.3, not '1.2'" },
        { "DevServer", ["@args.txt"], "Vessa.DevServer: unknown option @args.txt" },
        { "ContentTool", ["--bogus"], "Vessa.ContentTool: unknown option --bogus" },
        { "ContentTool", ["content"], "Vessa.ContentTool: unknown option content" },
        { "ContentTool", ["--content"], "Vessa.ContentTool: --content needs a value" },
        { "ContentTool", ["--web-prefix", "ftp://host/"], "Vessa.ContentTool: --web-prefix needs an http or https address, not 'ftp://host/'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_on_standard_error_and_exit_64(string program, string[] args, string line)
    {
        var run = BuiltProgram.Run(ProgramPath(program), args, Timeout);
        Assert.True(run.ExitCode == 64, run.ToString());
        Assert.StartsWith(line, run.FirstErrorLine);
        Assert.Equal(run.Error.TrimEnd(), run.FirstErrorLine);
        Assert.Equal("", run.Output);
    }

    [Theory]
    [InlineData("DevServer", "--port", "--data", "--verbose", "--latency-ms")]
    [InlineData("ContentTool", "--content", "--web-prefix")]
    public void Help_lists_every_option_and_the_default_of_each_that_takes_a_value(string program, params string[] options)
    {
        var run = BuiltProgram.Run(ProgramPath(program), ["--help"], Timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Error);
        var entries = HelpEntries(run.Output);
        foreach (var option in options) Assert.Contains(entries, e => e.StartsWith(option + " ", StringComparison.Ordinal));
        foreach (var entry in entries.Where(e => e.Contains(" <", StringComparison.Ordinal)))
        {
            Assert.True(entry.Contains("[default: ", StringComparison.Ordinal), "no default shown: " + entry);
        }
    }

    /// <summary>The option entries of a help text, each joined with its wrapped lines.</summary>
    internal static List<string> HelpEntries(string help)
    {
        var entries = new List<string>();
        var inOptions = false;
        foreach (var raw in help.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line == "Options:") { inOptions = true; continue; }
            if (!inOptions) continue;
            if (line.Length == 0) break;
            if (OptionStart().IsMatch(line)) entries.Add(line.Trim());
            else if (entries.Count > 0) entries[^1] += " " + line.Trim();
        }
        return entries;
    }

    [GeneratedRegex(@"^  -")]
    private static partial Regex OptionStart();
}
