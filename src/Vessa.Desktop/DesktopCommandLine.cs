/*
 * Declares the command line once and translates a parse result into a DesktopOptions object. The
 * constructor adds each option to Command and keeps the returned handle in a field; after Command
 * has been parsed, Bind uses those handles to read the values. Options with a special format go
 * through small parse functions, which return the accepted text, sometimes normalised, or null
 * when it does not fit.
 */
using System.CommandLine;
using Kiln.App;
using Kiln.Raylib;
using Vessa.Cli;
using Vessa.Desktop.Demos;

namespace Vessa.Desktop;

/// <summary>
/// The program's options and help. A new option is one field here, one line in the constructor
/// and one in <see cref="Bind"/>, plus its member on <see cref="DesktopOptions"/>.
/// </summary>
public sealed class DesktopCommandLine
{
    /// <summary>The input script language, as <c>--help</c> prints it.</summary>
    public const string ScriptHelp = """
        Input scripts (--script FILE): one command a line, by frame; '#' starts a comment.
          frame 30 click 445 292          press at a window point, release in the next frame
          frame 40 press 100 200          press (and hold)
          frame 41 move 120 200           move the held or hovering pointer
          frame 42 release                lift the pointer where it is
          frame 50 drag 270 700 0 -300 12 press, move by (0, -300) over 12 frames, release
          frame 80 scroll 270 700 -3      turn the wheel 3 notches down over a point
          frame 90 type Hello, world\n    type text (the rest of the line; \n, \t and \\ escapes)
          frame 95 key enter              press and release a key (escape is the back key)
          frame 99 screenshot home.png    save the frame beside --screenshot, its labels' texts in home.txt
          frame 100 press @MainCanvas/Login/Button   tap a node by its path from a scene root
          frame 101 longpress @MainCanvas/Card       rest a finger on a node for a second
          frame 102 hold @MainCanvas/Area 1.5        press a node, lift it after 1.5 s of game time
          frame 103 drag @MainCanvas/Card -300 0     press a node, lift it 300 pixels to the left
          frame 104 wait 600 window Home             wait up to 600 frames for a window kind to open
          frame 105 wait 300 node MainCanvas/Home    ... for a node to be shown
          frame 106 wait 300 text Play now           ... for a drawn label to show a text
          frame 107 wait 900 state Online 100002     ... for the dev back-end's hub state (/dev/hub) to
                                                     hold KEY VALUE: a member equal to VALUE, a list
                                                     with an entry of it, or "#N" for a list of N
          frame 108 quit                             end the program, as closing its window does
        Frames count from 1, the first frame the program runs; the word "frame" may be left out.
        Window points are x right and y down from the top left; a press lands on what the previous
        frame drew, so nothing is hit in frame 1. Node steps and waits stop the script's frame count
        until they are done: the frames after one count on from its end. A wait that runs out or a
        node that is not shown ends the program with exit code 64, naming the line. While a script
        runs it replaces the mouse and keyboard, and game time moves one frame (1/60 s) per frame
        drawn; with --seed the run gives the same result each time.
        Example: content/scripts/ui-demo-clicks.txt.
        """;

    /// <summary>
    /// These handles are the keys Bind reads with, so an option's field and its registration must
    /// have the same value type. Nullable types keep "not given" apart from a real value: a seed of
    /// 0 is allowed and differs from no seed at all.
    /// </summary>
    private readonly Option<string?> _server;
    private readonly Option<string?> _data;
    private readonly Option<int?> _frames;
    private readonly Option<string?> _screenshot;
    private readonly Option<string?> _script;
    private readonly Option<string?> _demo;
    private readonly Option<bool> _stats;
    private readonly Option<int?> _statsFrom;
    private readonly Option<string?> _account;
    private readonly Option<int?> _seed;
    private readonly Option<bool> _development;
    private readonly Option<bool> _noTutorial;
    private readonly Option<string?> _link;
    private readonly Option<bool> _printStoreKey;

    /// <summary>
    /// Each registration pairs the option's name and help with its limits, and most also say in
    /// words what applies when the option is left out. That wording is help text, so it has to be
    /// kept true by hand when the behaviour behind it changes.
    /// </summary>
    public DesktopCommandLine()
    {
        Command = new ProgramCommand("Vessa.Desktop", "The game client on the desktop; --demo shows one of the engine demos instead.");
        _server = Command.Add(CliOptions.Parsed("--server", "URL", "Address of the game's back-end (the pictures demo also loads its players' pictures from it)",
            ParseServer, "an http or https address", "the stored back-end settings"));
        _data = Command.Add(CliOptions.Text("--data", "DIR", "Folder of the saved settings and files, made when missing",
            AppPaths.DefaultRoot("vessa")));
        // The lower limit is 1, so a run of 0 frames cannot be asked for; leaving the option out
        // is the way to run without a limit.
        _frames = Command.Add(CliOptions.OptionalNumber("--frames", "N", "Stop after N frames", 1, int.MaxValue, "runs until the window is closed"));
        // Only the ending is tested, without regard to case: "home.PNG" is kept as typed, while
        // "home.jpg" gives null. Whether the file can be written is not checked at this stage.
        _screenshot = Command.Add(CliOptions.Parsed("--screenshot", "FILE", "Save the last frame as a PNG file when the run ends",
            text => text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? text : null, "a file name ending in .png", "none"));
        _script = Command.Add(CliOptions.Text("--script", "FILE", "Play scripted input from FILE (see below)", "none"));
        // The permitted names are read from DemoCatalog, so a demo added there is accepted and
        // listed without a change here.
        _demo = Command.Add(CliOptions.OptionalOneOf("--demo", "NAME", "Show an engine demo instead of the game", [.. DemoCatalog.All.Select(d => d.Name)], "none: the game"));
        // The frame count in the help is taken from the host's own constant, so the text follows
        // if that default changes.
        _stats = Command.Add(CliOptions.Flag("--stats",
            $"Run without a frame cap and print frame figures at the end (stops after --frames, or {RaylibHostOptions.DefaultStatsFrames} frames)"));
        // Frames are numbered from 1, as in the input scripts, so a frame number worked out for a
        // script can be used here unchanged.
        _statsFrom = Command.Add(CliOptions.OptionalNumber("--stats-from", "N", "With --stats, count only frames N and later (a stretch of a scripted run)", 1, int.MaxValue,
            "after a warm-up of a fifth of the run"));
        // The value is checked for form only; whether such an account exists is not known at this
        // point.
        _account = Command.Add(CliOptions.Parsed("--account", "SOCIALID", "Answer the social network's log-in dialog with this account (for scripted runs)",
            ParseSocialId, "a social id (letters and digits)", "the dialog asks"));
        // Starts at 0, unlike the frame options, because 0 is a usable seed while a frame number
        // of 0 is not.
        _seed = Command.Add(CliOptions.OptionalNumber("--seed", "N", "Seed the game's random sources, for repeatable runs", 0, int.MaxValue, "from the clock"));
        _development = Command.Add(CliOptions.Flag("--development",
            "Turn on the developer tools (the debug panel, its data wipe and the request brake) in a release build"));
        _noTutorial = Command.Add(CliOptions.Flag("--no-tutorial", "Count the tutorial as completed, as the game settings' switch does"));
        _link = Command.Add(CliOptions.Parsed("--link", "URL", "Start as if opened from this shared link (an invitation, for example)",
            ParseLink, "an http or https address", "none"));
        _printStoreKey = Command.Add(CliOptions.Flag("--print-store-key",
            "Print the simulated store's public key (the dev back-end's --billing-key), made on first use, and exit"));
        // Adds the script language to the help, since the line for --script only points to it with
        // "see below".
        Command.AddHelpSection(ScriptHelp);
    }

    /// <summary>
    /// Callers parse with this object and hand the result to Bind, which finds its values only if
    /// they were parsed by the command that holds these options.
    /// </summary>
    public ProgramCommand Command { get; }

    /// <summary>
    /// Copies values one to one and checks nothing across options, so --stats-from without --stats
    /// passes through as given. A flag that was not typed reads as false. An option missing from
    /// this list would still parse and show in the help, but its value would never reach
    /// DesktopOptions.
    /// </summary>
    public DesktopOptions Bind(ParseResult result) => new()
    {
        ServerUrl = result.GetValue(_server),
        DataFolder = result.GetValue(_data),
        Frames = result.GetValue(_frames),
        ScreenshotPath = result.GetValue(_screenshot),
        ScriptPath = result.GetValue(_script),
        Demo = result.GetValue(_demo),
        Stats = result.GetValue(_stats),
        StatsFrom = result.GetValue(_statsFrom),
        Account = result.GetValue(_account),
        Seed = result.GetValue(_seed),
        Development = result.GetValue(_development),
        NoTutorial = result.GetValue(_noTutorial),
        Link = result.GetValue(_link),
        PrintStoreKey = result.GetValue(_printStoreKey),
    };

    /// <summary>
    /// The length test comes first, so text over 2048 characters is turned down before it is
    /// parsed. An absolute address is not enough by itself, since file and ftp addresses are
    /// absolute too; the scheme test limits it to http and https. The text is returned exactly as
    /// typed.
    /// </summary>
    private static string? ParseLink(string text) =>
        text.Length <= 2048 && Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? text : null;

    /// <summary>
    /// The lower bound is needed because All is true for an empty string. One to 64 ASCII letters
    /// or digits pass, so "abc123" is kept, while "abc-123" or a letter with an accent gives null.
    /// </summary>
    private static string? ParseSocialId(string text) => text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit) ? text : null;

    /// <summary>
    /// Accepts the same schemes as ParseLink but sets no length limit, and it removes every slash
    /// at the end. An address typed with or without a final slash thus gives the same text, and a
    /// path that begins with a slash can be appended without doubling it.
    /// </summary>
    private static string? ParseServer(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? text.TrimEnd('/') : null;
}
