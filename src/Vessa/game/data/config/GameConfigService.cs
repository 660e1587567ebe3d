using qmx.core.persistance;
using qmx.core.repositories;
using Vessa.Data;
using Vessa.Rewards;
using Kiln.Diagnostics;

namespace Vessa.Configs;

/// <summary>
/// Holds the game configuration in its shared box and answers typed look-ups over it. Every look-up
/// first sets its out-value to the empty value (or the stated fallback) and answers false while no
/// configuration is held, so callers can use the out-value either way.
/// </summary>
public partial class GameConfigService
{
    private readonly IBox<GameConfig> _gameConfig;
    private readonly ITextResourceSource _resources;

    public GameConfigService(IBox<GameConfig> gameConfig, ITextResourceSource resources)
    {
        _gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
    }

    public void SetGameConfig(GameConfig config) => _gameConfig.Value = config;

    public bool GetGameConfig(out GameConfig gameConfig)
    {
        gameConfig = _gameConfig.Value;
        return gameConfig is not null;
    }

    /// <summary>
    /// Reads the built-in configuration without storing it. A missing resource and a text that does
    /// not parse both give false with a logged error naming the resource (and, for a bad text, where
    /// it goes wrong), so start-up can report it instead of running on empty tables.
    /// </summary>
    public bool LoadLocalConfig(out GameConfig config)
    {
        config = null!;
        if (!_resources.TryLoadText(GameConfigSerialized.ResourceName, out var text))
        {
            Log.Error($"GameConfigService :: LoadLocalConfig :: configuration resource \"{GameConfigSerialized.ResourceName}\" is missing");
            return false;
        }
        if (!GameConfigSerialized.TryParse(text, GameConfigSerialized.ResourceName, out var serialized)) return false;
        config = serialized.GetConfig();
        return true;
    }

    /// <summary><see cref="LoadLocalConfig"/>, and on success the result becomes the held configuration.</summary>
    public bool SetLocalConfig(out GameConfig config)
    {
        if (!LoadLocalConfig(out config)) return false;
        SetGameConfig(config);
        return true;
    }

    /// <summary>The row of <paramref name="key"/> in the table <paramref name="table"/> picks from the held configuration.</summary>
    private bool Lookup<T, TKey>(Func<GameConfig, NativeRepository<T, TKey>?> table, TKey key, out T value) where TKey : notnull
    {
        value = default!;
        return GetGameConfig(out var config) && table(config) is { } rows && rows.GetByKey(key, out value);
    }
}
