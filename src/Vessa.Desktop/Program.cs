/*
 * Runs the desktop program from its command line to its exit code. Main binds the arguments to
 * options and passes them to Run, which answers a store-key request or refuses unusable options
 * first, then creates the host and builds either the game or one demo on its engine. A script, if
 * given, is attached after that, because its targets need the host and the composed game's
 * container. The host's loop then blocks until the run ends, and a script failure noted during the
 * loop decides the exit code afterwards.
 */
using Platform;
using Kiln.Input;
using Kiln.Raylib;
using Vessa.Desktop.Demos;
using Kiln.App;
using Kiln.Runtime;
using Vessa.Cli;
using Vessa.App;
using qmx.strategy.localization;

namespace Vessa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var line = new DesktopCommandLine();
        return line.Command.Run(args, result => Run(line.Command, line.Bind(result)));
    }

    private static int Run(ProgramCommand command, DesktopOptions options)
    {
        var error = Console.Error;
        var dataFolder = options.DataFolder ?? AppPaths.DefaultRoot("vessa");
        // Answered before the data folder is prepared or a host exists, so asking for the key does
        // neither.
        if (options.PrintStoreKey) return PrintStoreKey(dataFolder);
        if (!DataFolder.TryPrepare(dataFolder, out var fullData, out var problem)) return command.Fail(error, problem, ExitCodes.CannotCreate);
        // A script that cannot be used is refused before a window opens.
        InputScript? script = null;
        if (options.ScriptPath != null && !TryLoadScript(options.ScriptPath, out script, out var scriptError)) return command.Fail(error, scriptError);
        // Without a screenshot path GameScriptTargets has no folder and would fail the step in the
        // middle of the run; this refuses it up front.
        if (script != null && script.Screenshots().Count > 0 && options.ScreenshotPath == null)
            return command.Fail(error, "--script: screenshot steps need --screenshot (their files are written beside it)");
        // Without a server no BackendStateProbe is made, and GameScriptTargets then answers each
        // state wait with false, so the wait could not be met.
        if (script != null && options.ServerUrl == null && script.Commands.Any(c => c.Condition == InputScriptCondition.State))
            return command.Fail(error, "--script: state waits need --server (the back-end whose state they wait on)");
        // Seeds before the host and the game are built, so random draws made during their
        // construction come after it. A seed of 0 counts as given; only null skips this.
        if (options.Seed is { } seed) RandomSeeds.Apply(seed);
        var paths = new AppPaths(fullData);
        var settings = new Settings(paths);
        var host = new RaylibHost(new RaylibHostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Stats = options.Stats,
            StatsFrom = options.StatsFrom,
            // A script's steps meet the same moments of the game on every run.
            FixedStep = script != null,
        });
        var engine = host.Engine;
        engine.Application.Quitting += () => settings.Save();

        // Stays null in a demo run; the later null checks use that to tell a demo from the game.
        GameRoot? game = null;
        if (options.Demo == null)
        {
            game = GameProgram.Build(engine, paths, settings, options.ServerUrl, options.Account != null ? new ScriptedAccountChooser(options.Account) : null,
                new Vessa.Resources.GameSettings.Settings { DisableTutorial = options.NoTutorial }, options.Development, options.Link);
        }
        // A demo instead of the game (the command line only offers known ones).
        else if (!DemoCatalog.TryGet(options.Demo, out var demo)) return command.Fail(error, $"unknown demo '{options.Demo}'");
        else demo.Build(new DemoContext(engine, paths) { Unattended = options.Frames != null, ServerUrl = options.ServerUrl, NoTutorial = options.NoTutorial });
        // Unattended runs are test runs: they note every text the table lacks and name them at the end.
        if (game != null && options.Frames != null) Localization.Instance.RecordsMissingKeys = true;

        // Set by the Failed handler while the host's loop runs and read once it has returned; null
        // means the script did not fail.
        string? scriptFailure = null;
        if (script != null)
        {
            // The script stands in for the mouse and keyboard for the whole run.
            var scripted = new VirtualInput { Hover = true };
            engine.Events.InputOverride = scripted;
            // The path is made full first because a bare name such as shot.png has no directory
            // part; this way it yields the current directory.
            var folder = options.ScreenshotPath == null ? null : Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
            var targets = new GameScriptTargets(host, folder, error, options.ServerUrl != null ? new BackendStateProbe(options.ServerUrl) : null);
            if (game != null) targets.UseGame(game.Container);
            var player = new InputScriptPlayer(engine, script, scripted, host.Screen, targets);
            player.Failed += message =>
            {
                scriptFailure = message;
                engine.Application.Quit();
            };
        }

        try
        {
            var code = host.Run();
            // The host's own code counts only if the script did not fail; a failure replaces it
            // with the usage code.
            if (scriptFailure == null) return code;
            error.WriteLine($"--script {options.ScriptPath}: {scriptFailure}");
            return ExitCodes.Usage;
        }
        finally
        {
            // Reached even when the loop throws, under the same condition that switched the
            // recording on.
            if (game != null && options.Frames != null) ReportMissingTexts(error);
            game?.Dispose();
        }
    }

    /// <summary>The public key of the store the game would use with this data folder's settings; the folder is only read.</summary>
    private static int PrintStoreKey(string dataFolder)
    {
        var settings = new Settings(Path.Combine(dataFolder, AppPaths.PersistentFolderName, Settings.FileName));
        using var signer = new ReceiptSigner(ShellSeamsInstaller.SigningKeyFile(settings));
        Console.Out.WriteLine(signer.PublicKey);
        return 0;
    }

    private static void ReportMissingTexts(TextWriter error)
    {
        // Silent when nothing is missing; with keys a and b the line reads "missing texts: a, b".
        var missing = Localization.Instance.MissingKeys;
        if (missing.Count > 0) error.WriteLine(MissingTextsLine + string.Join(", ", missing));
    }

    /// <summary>Starts the line an unattended run writes when the screens asked for keys the table lacks.</summary>
    public const string MissingTextsLine = "missing texts: ";

    /// <summary>
    /// 1,048,576 bytes: a script of exactly this size is still read, one byte more is refused.
    /// </summary>
    private const long MaxScriptBytes = 1 << 20;

    private static bool TryLoadScript(string path, out InputScript script, out string error)
    {
        script = InputScript.FromCommands([]);
        if (!ScriptFile.TryReadText(path, MaxScriptBytes, out var text, out var problem))
        {
            // ScriptFile's messages already name the path, so it is not added here as it is for a
            // parse error.
            error = "--script: " + problem;
            return false;
        }
        if (!InputScript.TryParse(text, out script, out var message))
        {
            error = $"--script {path}: {message}";
            return false;
        }
        error = string.Empty;
        return true;
    }
}
