using Vessa.Attack.Victims;
using Vessa.Data;

namespace Vessa.Attack;

public partial class AttackCongratsController
{
    /// <summary>
    /// What the post-attack screen is opened with: the shot's result and the attack it belongs to,
    /// built by the attack scene and completed here with the payout and the message.
    /// </summary>
    public sealed class AttackCongratsData
    {
        public long PrizeAmount { get; set; }

        /// <summary>Stars paid; negative when a revenge is lost.</summary>
        public int Stars { get; set; }

        public int Xp { get; set; }

        /// <summary>ceiling(p × 100), 0 to 100.</summary>
        public int Precision { get; init; }

        /// <summary><see cref="Precision"/> / 100: the damage sent with the attack.</summary>
        public double DamagePrecision { get; init; }

        public AttackCongratsView.StarCalcData Calc { get; set; }

        public bool IsRevenge { get; init; }

        public FriendVictim? Enemy { get; init; }

        public string? EnemyId { get; init; }

        public long CoinDisplayValue { get; set; }

        public long PrizeDisplayAmount { get; set; }

        /// <summary>The message sent with the attack; none for the training buddy.</summary>
        public MessageData? SelectedMessage { get; set; }

        public bool TrainingBuddy { get; init; }

        public int SceneLevel { get; init; }

        public AttackCongratsRevengeView.Result WinResult { get; set; }

        /// <summary>The opponent has confirmed the attack; set only by a confirmed send.</summary>
        public bool AttackSent { get; set; }
    }
}

/// <summary>The post-attack screen as the attack scene reaches it.</summary>
public interface IAttackCongrats
{
    void Show(AttackController controller, AttackCongratsController.AttackCongratsData data);

    /// <summary>The app pauses while the screen shows: the attack must reach the opponent now if it has not.</summary>
    void ApplicationPausedExecute(AttackController controller, bool pausing);
}
