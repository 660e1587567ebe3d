/*
 * Runs the content build from the command line. Main declares the options and gives the command a
 * callback that settles the content folder, then builds the bundles, icon sheets and avatars in
 * turn and prints a count after each. Failures to find or prepare the folder end the run with
 * their own exit codes before any building starts.
 */
using System.CommandLine;
using Vessa.Cli;

namespace Vessa.ContentTool;

/// <summary>Builds the generated content: the placeholder bundles with their manifest rows in the game configuration, and the icon sheets.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var command = new ProgramCommand("Vessa.ContentTool",
            "Builds the placeholder bundles into the content folder, writes their manifest rows into its game configuration and draws the icon sheets and the placeholder avatars.");
        var contentOption = command.Add(CliOptions.Text("--content", "DIR", "The content folder to build into",
            "the repository's content folder, found from the working folder"));
        var webPrefixOption = command.Add(CliOptions.Parsed("--web-prefix", "URL", "Address the manifests give for downloading the bundles",
            text => Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? text : null,
            "an http or https address", PlaceholderBundles.DefaultWebPrefix));
        return command.Run(args, result =>
        {
            // The search runs only when --content is absent.
            var content = result.GetValue(contentOption) ?? FindRepositoryContent();
            if (content is null) return command.Fail(Console.Error, "cannot find the repository's content folder; pass --content DIR", ExitCodes.Usage);
            if (!DataFolder.TryPrepare(content, out var full, out var problem)) return command.Fail(Console.Error, problem, ExitCodes.CannotCreate);
            var built = PlaceholderBundles.Build(full, result.GetValue(webPrefixOption) ?? PlaceholderBundles.DefaultWebPrefix);
            Console.WriteLine($"{built.Bundles.Count} bundles written; manifest rows in {built.ConfigPath}");
            var sheets = IconSheets.Build(full);
            Console.WriteLine($"{sheets.Count} icon sheets written under {Path.Combine(full, IconSheets.Folder)}");
            var avatars = PlaceholderAvatars.Build(full);
            Console.WriteLine($"{avatars.Count} avatars written under {Path.Combine(full, PlaceholderAvatars.Folder)}");
            return ExitCodes.Ok;
        });
    }

    /// <summary>
    /// Climbs from the working folder to the nearest ancestor holding "Vessa.slnx", so the tool
    /// works from any subfolder of the repository. The content folder itself is not checked for
    /// existence; null means the root was reached.
    /// </summary>
    private static string? FindRepositoryContent()
    {
        for (var folder = new DirectoryInfo(Directory.GetCurrentDirectory()); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vessa.slnx"))) return Path.Combine(folder.FullName, "content");
        }
        return null;
    }
}
