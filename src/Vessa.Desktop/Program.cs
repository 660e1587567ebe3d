using Kiln.Input;
using Kiln.Raylib;
using Vessa.Desktop.Demos;
using Kiln.App;
using Kiln.Runtime;

namespace Vessa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 64;
        }

        var paths = options.DataFolder != null ? new AppPaths(Path.GetFullPath(options.DataFolder)) : AppPaths.ForUser("vessa");
        var settings = new Settings(paths);
        var host = new RaylibHost(new RaylibHostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Stats = options.Stats,
        });
        var engine = host.Engine;
        engine.Application.Quitting += () => settings.Save();

        // The game itself is composed here once it exists; until then the UI demo runs.
        var demoName = options.Demo ?? "ui";
        if (!DemoCatalog.TryGet(demoName, out var demo))
        {
            Console.Error.WriteLine($"unknown demo '{demoName}'; known: {string.Join(", ", DemoCatalog.All.Select(d => d.Name))}");
            return 64;
        }
        demo.Build(new DemoContext(engine, paths));

        if (options.ScriptPath != null)
        {
            if (!TryLoadScript(options.ScriptPath, out var script, out error))
            {
                Console.Error.WriteLine(error);
                return 64;
            }
            // The script stands in for the mouse and keyboard for the whole run.
            var scripted = new VirtualInput { Hover = true };
            engine.Events.InputOverride = scripted;
            _ = new InputScriptPlayer(engine, script, scripted, host.Screen);
        }

        return host.Run();
    }

    private const long MaxScriptBytes = 1 << 20;

    private static bool TryLoadScript(string path, out InputScript script, out string error)
    {
        script = InputScript.FromCommands([]);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"--script: no file at {path}";
                return false;
            }
            if (info.Length > MaxScriptBytes)
            {
                error = $"--script: {path} is larger than {MaxScriptBytes} bytes";
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"--script: cannot read {path}: {e.Message}";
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
