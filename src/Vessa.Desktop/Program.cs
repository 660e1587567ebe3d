using Kiln;
using Kiln.Raylib;
using Vessa.Desktop.Demos;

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
        var screen = new Screen();
        var engine = new Engine();
        engine.Application.Quitting += () => settings.Save();

        // The game itself is composed here once it exists; until then the test pattern runs.
        var demoName = options.Demo ?? "test";
        if (!DemoCatalog.TryGet(demoName, out var demo))
        {
            Console.Error.WriteLine($"unknown demo '{demoName}'; known: {string.Join(", ", DemoCatalog.All.Select(d => d.Name))}");
            return 64;
        }
        demo.Build(new DemoContext(engine, screen, paths));

        var host = new RaylibHost(engine, screen, new RaylibHostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
        return host.Run();
    }
}
