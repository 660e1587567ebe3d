using Kiln.Injection;
using Vessa.Data;
using Wired;

namespace Vessa.Net;

/// <summary>
/// Refreshes the friend list from the server every 15 seconds once the player has logged in, except
/// during an attack or while the player types (the countdown then stands still).
/// </summary>
public sealed class DataService : ITickable, IGameInitializable
{
    public const float DataRefreshCooldown = 15.0f;

    private readonly ISocialSync _friendsService;
    private readonly Func<bool> _typing;
    private readonly Func<float> _deltaTime;
    private float _timeLeftForRefresh;
    private bool _initialized;
    private bool _attacking;

    /// <param name="typing">Whether the player is typing on the home screen.</param>
    /// <param name="deltaTime">The length of the current frame in seconds.</param>
    public DataService(ISocialSync friendsService, Func<bool> typing, Func<float> deltaTime)
    {
        _friendsService = friendsService ?? throw new ArgumentNullException(nameof(friendsService));
        _typing = typing ?? throw new ArgumentNullException(nameof(typing));
        _deltaTime = deltaTime ?? throw new ArgumentNullException(nameof(deltaTime));
    }

    public void GameInitialized(PlayerData playerData)
    {
        _timeLeftForRefresh = DataRefreshCooldown;
        _initialized = true;
    }

    /// <summary>Told by the attack flow when an attack starts or ends.</summary>
    public void OnAttackingChanged(bool attacking) => _attacking = attacking;

    public void Tick()
    {
        if (!_initialized || _attacking || _typing()) return;
        _timeLeftForRefresh -= _deltaTime();
        if (_timeLeftForRefresh >= 0) return;
        _timeLeftForRefresh = DataRefreshCooldown;
        _friendsService.RefreshFriends();
    }
}
