using Vessa.Configs;
using Vessa.Data;
using Vessa.Net.Transport;

namespace Vessa.Attack.Arenas;

/// <summary>
/// Repairs the stored arena number when a full profile arrives from the server: the reply's stars may
/// cover arenas the stored number has not caught up with. It only ever raises the number.
/// </summary>
public sealed class VerifyLevelData
{
    private readonly GameConfigService _gameConfigService;

    public VerifyLevelData(GameConfigService gameConfigService) =>
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));

    /// <summary>
    /// Raises <c>GameCache.Level</c> of <paramref name="playerData"/> to the arena the reply's stars reach
    /// (the last qualifying row in table order; 0 when none, or without a configuration). A missing
    /// profile is left alone.
    /// </summary>
    public void VerifyArenaLevel(PlayerData? playerData, ProfileDataJson? response)
    {
        if (playerData?.GameCache is null) return;
        var stars = response?.ProfileData?.Currencies?.Stars ?? 0;
        var reached = Math.Max(0, ArenaService.LastArenaReached(_gameConfigService, stars));
        if (playerData.GameCache.Level < reached) playerData.GameCache.Level = reached;
    }
}
