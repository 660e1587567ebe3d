namespace Vessa.DevServer;

/// <summary>
/// Profile pictures of the fixed dev players, as a social network's graph host gives them:
/// GET /{id}/picture (the query is accepted as sent). Only ids with a picture file are served; any
/// other is 404. With the broken-body switch on, a picture comes back as a 200 that is no picture: an
/// HTML page for an even id, the first half of the file for an odd one.
/// </summary>
public static class AvatarEndpoints
{
    public const string PictureSuffix = "/picture";
    public const string BrokenPage = "<html><body>Sorry, this content isn't available right now</body></html>";

    public static WebApplication MapAvatarEndpoints(this WebApplication app, string avatarFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(avatarFolder);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(avatarFolder));
        app.MapGet("/{id}" + PictureSuffix, (string id, FaultSwitches faults) =>
        {
            if (!IsPlayerId(id)) return Results.NotFound();
            var path = Path.Combine(root, id + ".png");
            if (!File.Exists(path)) return Results.NotFound();
            var bytes = File.ReadAllBytes(path);
            if (!faults.Current.BrokenBody) return Results.Bytes(bytes, "image/png");
            return id[^1] % 2 == 0
                ? Results.Text(BrokenPage, "text/html")
                : Results.Bytes(bytes.AsMemory(0, bytes.Length / 2).ToArray(), "image/png");
        });
        return app;
    }

    /// <summary>Digits only: every dev player id is a number, and nothing else may name a file.</summary>
    public static bool IsPlayerId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(char.IsAsciiDigit);
}
