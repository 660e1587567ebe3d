using Kiln.Injection;
using Kiln.Signals;
using Vessa.Attack;
using Vessa.Data;
using Wired;

namespace Vessa.Net;

/// <summary>
/// Refreshes the friend list from the server every 15 seconds once the player has logged in, except
/// during an attack or while the player types (the countdown then stands still).
/// </summary>
public sealed class DataService : IInitializable, ITickable, IGameInitializable
{
    public const float DataRefreshCooldown = 15.0f;

    private readonly SignalBus _signal;
    private readonly ISocialSync _friendsService;
    private readonly Func<bool> _typing;
    private readonly Func<float> _deltaTime;
    private float _timeLeftForRefresh;
    private bool _initialized;
    private bool _attacking;
    private bool _subscribed;

    /// <param name="typing">Whether the player is typing on the home screen.</param>
    /// <param name="deltaTime">The length of the current frame in seconds.</param>
    public DataService(SignalBus signal, ISocialSync friendsService, Func<bool> typing, Func<float> deltaTime)
    {
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
        _friendsService = friendsService ?? throw new ArgumentNullException(nameof(friendsService));
        _typing = typing ?? throw new ArgumentNullException(nameof(typing));
        _deltaTime = deltaTime ?? throw new ArgumentNullException(nameof(deltaTime));
    }

    /// <summary>Follows the attack state from now on.</summary>
    public void Initialize()
    {
        _attacking = false;
        _signal.DeclareSignal<AttackingChangedSignal>();
        if (_subscribed) return;
        _subscribed = true;
        _signal.Subscribe<AttackingChangedSignal>(OnAttackingChanged);
    }

    public void GameInitialized(PlayerData playerData)
    {
        _timeLeftForRefresh = DataRefreshCooldown;
        _initialized = true;
    }

    public void OnAttackingChanged(AttackingChangedSignal signal) => _attacking = signal.Attacking;

    public void Tick()
    {
        if (!_initialized || _attacking || _typing()) return;
        _timeLeftForRefresh -= _deltaTime();
        if (_timeLeftForRefresh >= 0) return;
        _timeLeftForRefresh = DataRefreshCooldown;
        _friendsService.RefreshFriends();
    }
}
