using qmx.core.persistance;

namespace Vessa.Tests.Game.Data;

/// <summary>Built-in text resources held in memory: a name absent from the table is a missing resource.</summary>
internal sealed class TextResources : ITextResourceSource
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public TextResources(string? gameConfig = null)
    {
        if (gameConfig is not null) _texts["game_config"] = gameConfig;
    }

    public static TextResources Shipped() => new(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "game_config.json")));

    public bool TryLoadText(string path, out string text) => _texts.TryGetValue(path, out text!);
}
