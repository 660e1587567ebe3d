using Kiln.Diagnostics;

namespace Vessa.Attack;

/// <summary>
/// The post-attack screen until it has its own window: it shows the shot's hit badge for a moment,
/// makes sure a real opponent hears of the attack, pays the default prize (the coins of the aiming
/// row in force and the stars the precision reached) and goes back home.
/// </summary>
public sealed class AttackCongratsPlaceholder : IAttackCongrats
{
    public static readonly AttackCongratsPlaceholder Instance = new();

    /// <summary>How long the hit badge shows before the way home.</summary>
    public static readonly TimeSpan BadgeTime = TimeSpan.FromSeconds(2);

    public void Show(AttackController controller, AttackCongratsData data)
    {
        controller.ShowHitBadge(AimingFormulas.GetHitType(data.Precision));
        controller.Later(BadgeTime, () =>
        {
            if (!controller.IsOpen() || controller.Data?.CurrentAttackStep != AttackStep.Finished) return;
            if (!data.TrainingBuddy) controller.SendAttack();
            controller.GetDefaultPrize(data, out var coins, out var stars);
            Log.Info($"post-attack: {data.Precision}% pays {coins} coins and {stars} stars");
            controller.Claim(coins, stars, 0);
            controller.CloseView();
        });
    }

    public void ApplicationPausedExecute(AttackController controller, bool pausing)
    {
        if (pausing && controller.Data is { TrainingBuddy: false }) controller.SendAttack();
    }
}
