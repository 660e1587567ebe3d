using Wired;

namespace Vessa.Data;

/// <summary>Counts a session once the player has logged in.</summary>
public class SessionCounter : IGameInitializable
{
    private readonly PlayerDataService _playerDataService;

    public SessionCounter(PlayerDataService playerDataService)
    {
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
    }

    /// <summary>Adds one session, at most once per profile record.</summary>
    public void GameInitialized(PlayerData playerData)
    {
        if (playerData is null && !_playerDataService.GetPlayerData(out playerData)) return;
        playerData.GameStats?.UpdateSessionCount();
    }
}
