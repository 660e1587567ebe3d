namespace Vessa.DevServer;

/// <summary>Serves asset bundles as plain files: GET /bundles/{name}, names checked so no request leaves the folder.</summary>
public static class BundleEndpoints
{
    public const string Route = "/bundles";

    public static WebApplication MapBundleEndpoints(this WebApplication app, string bundleFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleFolder);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(bundleFolder));
        app.MapGet(Route + "/{name}", (string name) =>
        {
            if (!IsValidName(name)) return Results.BadRequest("invalid bundle name");
            var path = Path.GetFullPath(Path.Combine(root, name));
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return Results.NotFound();
            return Results.File(path, "application/octet-stream");
        });
        return app;
    }

    /// <summary>Letters, digits, dot, dash, underscore; no leading dot and no "..".</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        }
        return true;
    }
}
