using Vessa.Configs;
using Vessa.Data;

namespace Vessa.Social;

/// <summary>Levels and arenas read from the game configuration's level and arena tables.</summary>
public sealed class ConfigFriendProgress : IFriendProgress
{
    private readonly GameConfigService _config;
    private readonly PlayerDataService _playerData;

    public ConfigFriendProgress(GameConfigService config, PlayerDataService playerData)
    {
        _config = config;
        _playerData = playerData;
    }

    /// <summary>The highest arena whose star threshold is reached; 1 below the first.</summary>
    public int GetArenaLevel(long stars)
    {
        var level = 1;
        if (!_config.GetGameConfig(out var config) || config.Arenas is null) return level;
        foreach (var arena in config.Arenas)
            if (arena.Stars <= stars && arena.Level > level) level = arena.Level;
        return level;
    }

    /// <summary>The highest level whose experience is reached; 1 below the first.</summary>
    public int GetLevelForExperience(long experience)
    {
        var level = 1;
        if (!_config.GetGameConfig(out var config) || config.Levels is null) return level;
        foreach (var row in config.Levels)
            if (row.ExperienceNeeded <= experience && row.Id > level) level = row.Id;
        return level;
    }

    public long GetCurrentInviteBonus()
    {
        var experience = _playerData.GetPlayerData(out var profile) ? profile.Currencies.Experience : 0;
        if (_config.GetLevelData(GetLevelForExperience(experience), out var row)) return row.InviteBonusCoins;
        return _config.GetInviteFriendsCoinReward(out var reward) ? reward : 0;
    }
}
