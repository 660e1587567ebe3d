using Vessa.Configs;

namespace qmx.strategy.localization;

/// <summary>
/// The localization keys the game configuration names: the fields whose text is shown through the
/// table. A field that becomes a shown text is added here, so the table check covers it.
/// </summary>
public static class ConfigTextKeys
{
    /// <summary>Every non-empty key of <paramref name="config"/>, each once, in the order met.</summary>
    public static IReadOnlyList<string> Of(GameConfigSerialized config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string? key)
        {
            if (!string.IsNullOrEmpty(key) && seen.Add(key)) keys.Add(key);
        }

        foreach (var arena in config.Arenas) Add(arena.Name);
        foreach (var weapon in config.Weapons)
        {
            Add(weapon.Title);
            Add(weapon.Subtitle);
        }
        foreach (var row in config.ShopData) Add(row.Title);
        foreach (var message in config.TextMessages) Add(message.Message);
        foreach (var task in config.TutorialTasks)
        {
            foreach (var step in task.Steps ?? [])
            {
                Add(step.Info?.Title);
                Add(step.Info?.Subtitle);
            }
        }
        return keys;
    }
}
