namespace Vessa.ContentTool;

/// <summary>
/// Builds the generated content. Usage: <c>Vessa.ContentTool [--content DIR] [--web-prefix URL]</c>;
/// DIR defaults to the repository's "content" folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        var webPrefix = PlaceholderBundles.DefaultWebPrefix;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--web-prefix" when i + 1 < args.Length: webPrefix = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: Vessa.ContentTool [--content DIR] [--web-prefix URL]");
                    return 2;
            }
        }
        content ??= FindRepositoryContent();
        if (content is null)
        {
            Console.Error.WriteLine("cannot find the repository's content folder; pass --content DIR");
            return 2;
        }
        var result = PlaceholderBundles.Build(Path.GetFullPath(content), webPrefix);
        Console.WriteLine($"{result.Bundles.Count} bundles written; manifest rows in {result.ConfigPath}");
        return 0;
    }

    private static string? FindRepositoryContent()
    {
        for (var folder = new DirectoryInfo(Directory.GetCurrentDirectory()); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vessa.slnx"))) return Path.Combine(folder.FullName, "content");
        }
        return null;
    }
}
