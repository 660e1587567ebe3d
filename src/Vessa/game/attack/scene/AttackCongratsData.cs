namespace Vessa.Attack;

/// <summary>What the post-attack screen is opened with: the shot's result and the attack it belongs to.</summary>
public sealed class AttackCongratsData
{
    /// <summary>ceiling(p × 100), 0 to 100.</summary>
    public int Precision { get; init; }

    /// <summary><see cref="Precision"/> / 100: the damage sent with the attack.</summary>
    public double DamagePrecision { get; init; }

    public bool IsRevenge { get; init; }

    public Vessa.Data.FriendVictim? Enemy { get; init; }

    public string? EnemyId { get; init; }

    public bool TrainingBuddy { get; init; }

    public int SceneLevel { get; init; }

    public bool AttackSent { get; init; }
}

/// <summary>The post-attack screen as the attack scene reaches it.</summary>
public interface IAttackCongrats
{
    void Show(AttackController controller, AttackCongratsData data);

    /// <summary>The app pauses while the screen shows: the attack must reach the opponent now if it has not.</summary>
    void ApplicationPausedExecute(AttackController controller, bool pausing);
}
