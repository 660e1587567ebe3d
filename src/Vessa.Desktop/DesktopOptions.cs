using System.Globalization;

namespace Vessa.Desktop;

/// <summary>The program's command line.</summary>
public sealed class DesktopOptions
{
    public string? ServerUrl { get; private set; }
    public string? DataFolder { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ScriptPath { get; private set; }
    public string? Demo { get; private set; }
    public bool Stats { get; private set; }

    public const string Usage =
        "usage: Vessa.Desktop [--server URL] [--data DIR] [--frames N] [--screenshot FILE] [--script FILE] [--demo NAME] [--stats]";

    /// <summary>Parses the arguments; false with a message for anything it does not understand.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--stats")
            {
                options.Stats = true;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--server needs an http or https address, not '{value}'";
                        return false;
                    }
                    options.ServerUrl = value.TrimEnd('/');
                    break;
                case "--data": options.DataFolder = value; break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{value}'";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--screenshot": options.ScreenshotPath = value; break;
                case "--script": options.ScriptPath = value; break;
                case "--demo": options.Demo = value; break;
                default:
                    error = $"unknown option {name}";
                    return false;
            }
        }
        return true;
    }
}
