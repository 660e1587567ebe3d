using Vessa.Data;

namespace Wired;

/// <summary>A service that starts its game logic once the player has logged in.</summary>
public interface IGameInitializable
{
    void GameInitialized(PlayerData playerData);
}
