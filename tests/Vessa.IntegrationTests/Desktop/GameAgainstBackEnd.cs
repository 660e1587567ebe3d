using StbImageSharp;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// A test of the desktop program against a dev back-end of its own (a free port, a data folder in the
/// test's temporary folder), run under a virtual screen with the player's data folder and a folder for
/// the screenshots its script takes, each with the texts it showed beside it.
/// </summary>
public abstract class GameAgainstBackEnd(params string[] serverArguments) : IAsyncLifetime
{
    private readonly TempFolder _temp = new();

    private protected TestDevServer Server { get; private set; } = null!;

    /// <summary>The test's temporary folder, removed after it.</summary>
    protected string Folder => _temp.Path;

    /// <summary>The player's data folder, kept across the test's runs.</summary>
    protected string Data => Path.Combine(Folder, "client");

    protected string Shots => Path.Combine(Folder, "shots");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Shots);
        Server = await TestDevServer.StartAsync(Path.Combine(Folder, "server"), serverArguments);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        _temp.Dispose();
    }

    /// <summary>Stops the back-end and starts one with none of its state (its data in <paramref name="folder"/>) in its place.</summary>
    protected async Task ReplaceServerAsync(string folder)
    {
        await Server.DisposeAsync();
        Server = await TestDevServer.StartAsync(Path.Combine(Folder, folder), serverArguments);
    }

    /// <summary>
    /// Runs the program against the back-end on the player's data folder (unless the arguments give
    /// another server or data folder) and fails the test unless it ends with 0; what it printed.
    /// </summary>
    protected string Play(TimeSpan timeout, params string[] arguments)
    {
        var given = new List<string>();
        if (!arguments.Contains("--server")) given.AddRange(["--server", Server.BaseUrl]);
        if (!arguments.Contains("--data")) given.AddRange(["--data", Data]);
        var (exitCode, output) = DesktopProgram.Run(timeout, [.. given, .. arguments]);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        return output;
    }

    /// <summary>The texts a screenshot in <see cref="Shots"/> showed, one a line.</summary>
    protected string[] Texts(string shot) => File.ReadAllLines(Path.Combine(Shots, Path.ChangeExtension(shot, ".txt")));

    /// <summary>A screenshot in <see cref="Shots"/>, by its name with or without ".png".</summary>
    protected ImageResult Shot(string shot) => Screenshots.Read(Path.Combine(Shots, Path.ChangeExtension(shot, ".png")));
}

/// <summary>Reading the program's screenshots.</summary>
internal static class Screenshots
{
    public static ImageResult Read(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    public static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Whether two colours are apart by less than the tolerance, summed over the channels.</summary>
    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < tolerance;

    /// <summary>The pixels of the rectangle from (x0, y0) up to, not including, (x1, y1), row by row.</summary>
    public static IEnumerable<(int R, int G, int B)> Area(ImageResult image, int x0, int y0, int x1, int y1) =>
        Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(x0, x1 - x0).Select(x => Pixel(image, x, y)));

    /// <summary>How many colours every 97th pixel shows: a flat frame shows a few.</summary>
    public static int Colours(ImageResult image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 97) seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return seen.Count;
    }
}
