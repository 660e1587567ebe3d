using Kiln.Signals;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Attack.Arenas;

/// <summary>
/// The arena questions of the other screens: which arena a star count belongs to, whether the next
/// arena is unlocked, which row an arena number names; and the one action that moves the player on.
/// Arena numbers are the table's keys 0 to count − 1 in table order; screens show them 1-based.
/// </summary>
public sealed class ArenaService
{
    public const long HighscoreReward = 1000;
    public const long BestOfReward = 2500;

    private readonly GameConfigService _gameConfigService;
    private readonly PlayerDataService _playerDataService;
    private readonly PlayerCurrencyService _playerCurrencyService;
    private readonly SignalBus _signalBus;

    public ArenaService(GameConfigService gameConfigService, PlayerDataService playerDataService, PlayerCurrencyService playerCurrencyService,
        SignalBus signalBus)
    {
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _playerCurrencyService = playerCurrencyService ?? throw new ArgumentNullException(nameof(playerCurrencyService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
    }

    /// <summary>The row whose key is <paramref name="level"/>; false (and null) without one or without a configuration.</summary>
    public bool GetArenaData(int level, out ArenaData arenaData) => _gameConfigService.GetArenaData(level, out arenaData);

    /// <summary>
    /// 1 + the arena number of the last row, in table order, whose stars are at most <paramref name="stars"/>;
    /// 1 when none qualifies or there is no configuration. Table order decides, not the highest row.
    /// </summary>
    public int GetArenaLevel(long stars) => 1 + Math.Max(0, LastArenaReached(_gameConfigService, stars));

    /// <summary>
    /// Whether the player's stars reach the arena after the current one; <paramref name="newLevel"/> is
    /// that arena's number (<c>GameCache.Level</c> + 1, 0 without a profile). The last arena never unlocks another.
    /// </summary>
    public bool IsNewArenaUnlocked(out int newLevel)
    {
        newLevel = _playerDataService.GetPlayerData(out var profile) ? profile.GameCache.Level + 1 : 0;
        if (!_gameConfigService.GetGameConfig(out var config) || config.Arenas is null) return false;
        return newLevel < config.Arenas.Count
            && _gameConfigService.GetArenaData(newLevel, out var arena)
            && _playerCurrencyService.GetCount(CurrencyType.Stars) >= arena.Stars;
    }

    /// <summary>Coins of the daily battle's high-score prize.</summary>
    public long GetHighscoreReward() => HighscoreReward;

    /// <summary>Coins of the daily battle's best-of prize.</summary>
    public long GetBestOfReward() => BestOfReward;

    /// <summary>
    /// The arena map's on-done action of every opener: the player's arena level becomes at least
    /// <paramref name="newLevel"/>, then <see cref="ArenaCompletedSignal"/> fires. Raising to the level the
    /// map was opened for, rather than adding one, means a level already raised while the map was open
    /// (by a profile download or the debug panel) is not raised a second time. False without a profile.
    /// </summary>
    public bool CompleteArena(int newLevel)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return false;
        profile.GameCache.Level = Math.Max(profile.GameCache.Level, newLevel);
        if (_signalBus.IsDeclared<ArenaCompletedSignal>()) _signalBus.Fire(new ArenaCompletedSignal());
        return true;
    }

    /// <summary>The arena number of the last row in table order whose stars are at most <paramref name="stars"/>; -1 when none.</summary>
    internal static int LastArenaReached(GameConfigService gameConfigService, long stars)
    {
        var level = -1;
        if (!gameConfigService.GetGameConfig(out var config) || config.Arenas is null) return level;
        foreach (var arena in config.Arenas)
            if (arena.Stars <= stars) level = arena.Level;
        return level;
    }
}
