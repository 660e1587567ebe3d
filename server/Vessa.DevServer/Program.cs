namespace Vessa.DevServer;

/// <summary>Entry point of the local development back-end.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var port = 5080;
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--port" && int.TryParse(args[i + 1], out var p)) port = p;
        }
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        app.MapGet("/", () => "ok");
        app.MapBundleEndpoints(Path.Combine(AppContext.BaseDirectory, "content", "bundles"));
        await app.RunAsync();
        return 0;
    }
}
