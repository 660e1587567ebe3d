using System.Globalization;
using System.Text;
using Kiln.Injection;
using qmx.core.extensions;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Progression;

/// <summary>
/// Player levels from the configuration's level table: position i of the thresholds is level i (row 0
/// stands for level 0 and is never the player's level). Turns experience into a level and back, and
/// answers the invitation bonus and the prizes of a level. The thresholds are read once after binding.
/// </summary>
public sealed class LevelService : IInitializable
{
    /// <summary>No level: no configuration, or less experience than level 1 needs.</summary>
    public const int NoLevel = -1;

    private readonly GameConfigService _gameConfigService;
    private readonly PlayerCurrencyService _playerCurrencyService;
    private List<long>? _neededExperienceForLevel;
    private bool _initialized;

    public LevelService(GameConfigService gameConfigService, PlayerCurrencyService playerCurrencyService)
    {
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        _playerCurrencyService = playerCurrencyService ?? throw new ArgumentNullException(nameof(playerCurrencyService));
    }

    /// <summary>Loads the thresholds once; a load without a configuration is tried again on the next call.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = _gameConfigService.GetNeededExperienceForLevel(out var needed);
        if (_initialized) _neededExperienceForLevel = needed;
    }

    /// <summary>
    /// The highest level whose threshold <paramref name="experience"/> reaches (equal thresholds give
    /// the highest of them); <see cref="NoLevel"/> without thresholds or below level 1's. Callers that
    /// show the answer use <see cref="ShownLevel"/>.
    /// </summary>
    public int GetLevelForExperience(long experience)
    {
        Initialize();
        var needed = _neededExperienceForLevel;
        if (needed == null) return NoLevel;
        for (var i = needed.Count - 1; i >= 1; i--)
            if (experience >= needed[i]) return i;
        return NoLevel;
    }

    /// <summary>
    /// The threshold of <paramref name="level"/>; levels past the table give the last one, levels below
    /// 0 (<see cref="NoLevel"/> passed on) the first one, and 0 without a table.
    /// </summary>
    public long GetExperienceForLevel(int level)
    {
        Initialize();
        var needed = _neededExperienceForLevel;
        if (needed is not { Count: > 0 }) return 0;
        return needed[Math.Clamp(level, 0, needed.Count - 1)];
    }

    /// <summary>A level as the player sees it: <see cref="NoLevel"/> shows as level 0.</summary>
    public static int ShownLevel(int level) => Math.Max(0, level);

    /// <summary>The level the player's experience reaches, as shown.</summary>
    public int GetShownLevelForExperience(long experience) => ShownLevel(GetLevelForExperience(experience));

    /// <summary>The invitation coins of the player's current level; the configured invitation reward when that level has no row.</summary>
    public long GetCurrentInviteBonus()
    {
        var level = GetLevelForExperience(_playerCurrencyService.GetCount(CurrencyType.Experience));
        if (_gameConfigService.GetLevelData(level, out var row)) return row.InviteBonusCoins;
        _gameConfigService.GetInviteFriendsCoinReward(out var reward);
        return reward;
    }

    /// <summary>A new list of the level's prizes: its coins, then its stars, each only when above 0; empty without a row.</summary>
    public List<PlayerCurrency> GetPrizeList(int levelNumber)
    {
        var prizes = new List<PlayerCurrency>(2);
        if (!_gameConfigService.GetLevelData(levelNumber, out var row)) return prizes;
        if (row.RewardCoins > 0) prizes.Add(new PlayerCurrency(CurrencyType.Coins, row.RewardCoins));
        if (row.RewardStars > 0) prizes.Add(new PlayerCurrency(CurrencyType.Stars, row.RewardStars));
        return prizes;
    }

    /// <summary>The thresholds for the debug panel: "lvl:xp  " then "level:threshold  " for every level from 1, in short form.</summary>
    public string ExperienceDataPrintout()
    {
        Initialize();
        var text = new StringBuilder("lvl:xp  ");
        var needed = _neededExperienceForLevel;
        if (needed == null) return text.ToString();
        for (var level = 1; level < needed.Count; level++)
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}  ", level, needed[level].ShortForm("B", "M", "k"));
        return text.ToString();
    }
}
