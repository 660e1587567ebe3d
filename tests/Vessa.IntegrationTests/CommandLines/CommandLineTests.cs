/*
 * Starts the compiled programs as child processes and checks their exit codes, their two output
 * streams and, where it matters, the files involved. Theory rows carry a short program name, which
 * ProgramPath turns into the path of the built dll. BuiltProgram.Run then closes standard input,
 * reads both streams to the end and returns them as a ProgramRun for the assertions. The programs
 * must already be built in the configuration of the tests, since the path lookup throws on a
 * missing dll. Tests that need the disk each make their own TempFolder, so they do not depend on
 * one another's order.
 */
using System.Text.RegularExpressions;

namespace Vessa.IntegrationTests.CommandLines;

/// <summary>The command lines of the program, the dev back-end and the content tool, run as built.</summary>
public partial class CommandLineTests
{
    /// <summary>
    /// When this passes, BuiltProgram.Run kills the process tree and throws, so a back-end that
    /// wrongly accepts its arguments and keeps serving fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Only the chosen arm looks up its dll, so a program that is not built fails its own rows and
    /// leaves the others running.
    /// </summary>
    private static string ProgramPath(string program) => program switch
    {
        "Desktop" => BuiltProgram.Desktop,
        "DevServer" => BuiltProgram.DevServer,
        "ContentTool" => BuiltProgram.ContentTool,
        "SoundGen" => BuiltProgram.SoundGen,
        _ => throw new ArgumentException(program),
    };

    /// <summary>
    /// Each row holds the program, its arguments and the start of the expected error line; a start
    /// is enough because the --demo row stops before the list of names. Some rows mark boundaries:
    /// 65536 is one above the highest port, and in "--script --frames 3" the next option must not
    /// be swallowed as the value of --script. In "--maintenance yes" the error is about "yes", so
    /// that option takes no value.
    /// </summary>
    public static TheoryData<string, string[], string> Mistakes => new()
    {
        { "Desktop", ["--bogus"], "Vessa.Desktop: unknown option --bogus" },
        { "Desktop", ["stray"], "Vessa.Desktop: unknown option stray" },
        { "Desktop", ["--frames"], "Vessa.Desktop: --frames needs a value" },
        { "Desktop", ["--script", "--frames", "3"], "Vessa.Desktop: --script needs a value" },
        { "Desktop", ["--frames", "zero"], "Vessa.Desktop: --frames needs a positive whole number, not 'zero'" },
        { "Desktop", ["--frames", "0"], "Vessa.Desktop: --frames needs a positive whole number, not '0'" },
        { "Desktop", ["--server", "ftp://example"], "Vessa.Desktop: --server needs an http or https address, not 'ftp://example'" },
        { "Desktop", ["--demo", "nothing-like-this"], "Vessa.Desktop: --demo needs one of " },
        { "Desktop", ["--frames", "3", "--screenshot", "shot.jpg"], "Vessa.Desktop: --screenshot needs a file name ending in .png, not 'shot.jpg'" },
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
        { "SoundGen", ["content", "extra"], "SoundGen: unknown option extra" },
        { "SoundGen", ["--bogus"], "SoundGen: unknown option --bogus" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_one_line_on_standard_error_and_exit_64(string program, string[] args, string line)
    {
        var run = BuiltProgram.Run(ProgramPath(program), args, Timeout);
        // Passing the run as the message puts the exit code and both streams into a failure
        // report, which a plain comparison with 64 would not show.
        Assert.True(run.ExitCode == 64, run.ToString());
        Assert.StartsWith(line, run.FirstErrorLine);
        // The whole error text, less trailing white space, must equal its own first line, so a
        // second line such as a stack trace fails here.
        Assert.Equal(run.Error.TrimEnd(), run.FirstErrorLine);
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// The first string of a row binds to program and the rest to options. Options missing from a
    /// row do not fail the test, but their defaults are still checked, because the second loop goes
    /// over all entries.
    /// </summary>
    [Theory]
    [InlineData("Desktop", "--server", "--data", "--frames", "--screenshot", "--script", "--demo")]
    [InlineData("DevServer", "--port", "--data", "--verbose", "--latency-ms")]
    [InlineData("ContentTool", "--content", "--web-prefix")]
    public void Help_lists_every_option_and_the_default_of_each_that_takes_a_value(string program, params string[] options)
    {
        var run = BuiltProgram.Run(ProgramPath(program), ["--help"], Timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Error);
        var entries = HelpEntries(run.Output);
        // The added space makes the match cover the whole name: "--data" alone would also accept
        // an entry starting "--database".
        foreach (var option in options) Assert.Contains(entries, e => e.StartsWith(option + " ", StringComparison.Ordinal));
        // An entry containing " <" counts as taking a value. Entries are already joined with their
        // wrapped lines, so a default printed on a continuation line is found too.
        foreach (var entry in entries.Where(e => e.Contains(" <", StringComparison.Ordinal)))
        {
            Assert.True(entry.Contains("[default: ", StringComparison.Ordinal), "no default shown: " + entry);
        }
    }

    [Fact]
    public void The_programs_help_teaches_the_script_language_and_names_the_shipped_example()
    {
        var run = BuiltProgram.Run(BuiltProgram.Desktop, ["--help"], Timeout);
        Assert.Contains("frame 30 click 445 292", run.Output);
        // The group takes all non-space characters and gives back the last dot, so "Example:
        // a/b.txt." yields "a/b.txt". Without a match the combined path is the repository root, a
        // folder, and File.Exists returns false.
        var example = Regex.Match(run.Output, @"Example: (\S+)\.").Groups[1].Value;
        Assert.True(File.Exists(Path.Combine(BuiltProgram.RepositoryRoot(), example)), "no example at " + example);
    }

    [Fact]
    public void The_printed_store_key_is_the_public_half_of_the_key_file_the_data_folders_settings_name_and_the_folder_is_only_read()
    {
        using var folder = new TempFolder();
        // The key lies beside the data folder, not in it, so it cannot show up in the listing of
        // that folder at the end.
        var keyFile = Path.Combine(folder.Path, "keys", "store.pem");
        var data = Path.Combine(folder.Path, "data");
        var settings = new Kiln.App.Settings(Path.Combine(data, Kiln.App.AppPaths.PersistentFolderName, Kiln.App.Settings.FileName));
        settings.SetString(Vessa.App.ShellSeamsInstaller.KeySigningKeyFile, keyFile);
        Assert.True(settings.Save());

        var first = BuiltProgram.Run(BuiltProgram.Desktop, ["--data", data, "--print-store-key"], Timeout);
        var again = BuiltProgram.Run(BuiltProgram.Desktop, ["--data", data, "--print-store-key"], Timeout);

        Assert.True(first.ExitCode == 0, first.ToString());
        // Opened after both runs, so the program meets the key path before this signer does.
        using var signer = new Platform.ReceiptSigner(keyFile);
        Assert.Equal(signer.PublicKey, first.Output.Trim());
        Assert.Equal(first.Output, again.Output);
        Assert.Equal([Kiln.App.AppPaths.PersistentFolderName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("Desktop", "file", "is a file, not a folder")]
    [InlineData("Desktop", "under-a-file", "is a file")]
    [InlineData("Desktop", "read-only", "permission denied")]
    [InlineData("DevServer", "file", "is a file, not a folder")]
    [InlineData("DevServer", "under-a-file", "is a file")]
    [InlineData("DevServer", "read-only", "permission denied")]
    public void A_data_folder_that_cannot_be_written_is_one_line_naming_it_and_exit_73(string program, string place, string reason)
    {
        using var folder = new TempFolder();
        var path = UnusableFolder(folder.Path, place);
        // Should the check let it through, the program would stop by itself (desktop) or fail the time-out (back-end).
        string[] rest = program == "Desktop" ? ["--frames", "1"] : ["--port", "0"];
        // A privileged test run would write into the read-only folder regardless of its mode;
        // asUser drops those powers so that the row can reach exit 73.
        var run = BuiltProgram.Run(ProgramPath(program), ["--data", path, .. rest], Timeout, asUser: true);
        Assert.True(run.ExitCode == 73, run.ToString());
        Assert.StartsWith($"Vessa.{program}: ", run.FirstErrorLine);
        Assert.Contains(path, run.FirstErrorLine);
        // Matching the end keeps the reasons apart: a line ending "is a file, not a folder" does
        // not satisfy the "under-a-file" row, which expects "is a file" last.
        Assert.EndsWith(reason, run.FirstErrorLine);
        Assert.Equal(run.Error.TrimEnd(), run.FirstErrorLine);
    }

    /// <summary>A data folder path that cannot be used: a regular file, a folder below a file, or a folder without write permission.</summary>
    private static string UnusableFolder(string root, string place)
    {
        switch (place)
        {
            case "file":
                var file = Path.Combine(root, "a-file");
                File.WriteAllText(file, "not a folder");
                return file;
            case "under-a-file":
                var blocker = Path.Combine(root, "blocker");
                File.WriteAllText(blocker, "not a folder");
                // This path does not exist and cannot be created, because its parent is a regular
                // file.
                return Path.Combine(blocker, "data");
            case "read-only":
                var folder = Path.Combine(root, "read-only");
                Directory.CreateDirectory(folder);
                if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix matter");
                // Mode 555: everyone may list and enter the folder but nobody may write, so the
                // refusal comes from writing and not from reaching it.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                    | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                return folder;
            default:
                throw new ArgumentException(place);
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
            // The first empty line ends the section, so later help text is not glued to the last
            // option. An empty line directly under the heading would give an empty list.
            if (line.Length == 0) break;
            // "  --port <n>  text" followed by a deeper indented "[default: 0]" becomes "--port
            // <n>  text [default: 0]". Trimming lets callers match an option name at the start of
            // an entry.
            if (OptionStart().IsMatch(line)) entries.Add(line.Trim());
            else if (entries.Count > 0) entries[^1] += " " + line.Trim();
        }
        return entries;
    }

    /// <summary>
    /// Exactly two spaces before the dash: a wrapped line is expected to be indented further, so
    /// one whose text begins with a dash still counts as a continuation.
    /// </summary>
    [GeneratedRegex(@"^  -")]
    private static partial Regex OptionStart();
}
