using Kiln.Signals;
using Vessa.Data;

namespace Vessa.Attack;

/// <summary>
/// What the home screen's cards do when the player taps Attack: a friend's card attacks that friend,
/// the training card the training buddy, the random card asks the back-end for an opponent and, while
/// it shows its loading state, attacks the opponent that comes back. An opponent announced while the
/// card is not loading (a request the player no longer waits for) starts nothing.
/// </summary>
public sealed class HomeAttackRoad : IDisposable
{
    private readonly AttackService _attack;
    private readonly PlayerDataService _playerData;
    private readonly IDisposable _subscription;

    public HomeAttackRoad(AttackService attack, SignalBus signals, PlayerDataService playerData)
    {
        _attack = attack;
        _playerData = playerData;
        signals.DeclareSignal<AttackRandomVictimReadySignal>();
        _subscription = signals.Subscribe<AttackRandomVictimReadySignal>(OnRandomVictimReady);
    }

    /// <summary>The random card waits for the back-end's opponent.</summary>
    public bool RandomLoading { get; private set; }

    /// <summary>Told when the random card starts or stops loading.</summary>
    public event Action<bool>? RandomLoadingChanged;

    public void AttackTraining() => _attack.AttackTrainingBuddy();

    public void AttackFriend(string userId) => _attack.AttackVictim(userId);

    /// <summary>Asks for a random opponent; a second tap while one is on its way does nothing.</summary>
    public void AttackRandom()
    {
        if (RandomLoading) return;
        SetLoading(true);
        _attack.TryAttackRandomVictim(success =>
        {
            if (!success) SetLoading(false);
        });
    }

    /// <summary>Stops waiting (the player left the card): an opponent that comes later starts nothing.</summary>
    public void CancelRandom() => SetLoading(false);

    public void Dispose() => _subscription.Dispose();

    private void OnRandomVictimReady(AttackRandomVictimReadySignal signal)
    {
        var waiting = RandomLoading;
        SetLoading(false);
        if (!waiting || signal.Victim == null || string.IsNullOrEmpty(signal.Victim.UserId)) return;
        _attack.AttackVictim(signal.Victim.UserId);
        _attack.ResetRandomBuddy();
        if (_playerData.GetPlayerData(out var profile) && profile.GameCache != null) profile.GameCache.NumberOfRandomGames++;
    }

    private void SetLoading(bool loading)
    {
        if (RandomLoading == loading) return;
        RandomLoading = loading;
        RandomLoadingChanged?.Invoke(loading);
    }
}
