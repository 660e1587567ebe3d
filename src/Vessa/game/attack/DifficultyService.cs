using Vessa.App;
using Vessa.Configs;

namespace Vessa.Attack;

/// <summary>
/// How hard aiming is: the top speed and the lower bound ("tightness") of the swing, from the
/// difficulty rows in force for the player's number of finished attacks, less what the weapon's
/// upgrades give, doubled against an opponent's defence and slowed by the rewarded accuracy bonus.
/// </summary>
public class DifficultyService : IEarlyInitializable
{
    public const float MinSpeed = 1f;
    public const float MaxSpeed = 5f;
    public const float DefenceSpeedMultiplier = 2f;
    public const float RewardedAccuracySlownessMultiplier = 3f;
    public const float MinTightness = 0f;
    public const float MaxTightness = 0.25f;

    private readonly GameConfigService _config;
    private readonly ArmoryService _armory;

    public DifficultyService(GameConfigService config, ArmoryService armory)
    {
        _config = config;
        _armory = armory;
    }

    public void EarlyInitialize() { }

    /// <summary>The last row, in table order, whose attack number the player has reached; false when none or no configuration.</summary>
    public bool GetDifficulty(int numberOfAttacks, out AimingDifficultyData difficulty)
    {
        difficulty = null!;
        if (!_config.GetGameConfig(out var config) || config.AimingDifficulties == null) return false;
        foreach (var row in config.AimingDifficulties)
        {
            if (row.Number > numberOfAttacks) break;
            difficulty = row;
        }
        return difficulty != null;
    }

    /// <summary>The first entry of the type in every row up to the one in force, summed; false only without a configuration.</summary>
    public bool GetAllDifficultyAmount(int numberOfAttacks, UpgradeType downgradeType, out float amount)
    {
        amount = 0f;
        if (!_config.GetGameConfig(out var config) || config.AimingDifficulties == null) return false;
        foreach (var row in config.AimingDifficulties)
        {
            if (row.Number > numberOfAttacks) break;
            if (ArmoryService.FirstOfType(row.Downgrades, downgradeType, out var downgrade)) amount += downgrade.Amount;
        }
        return true;
    }

    public float GetAimingSpeed(int numberOfAttacks, bool attackingAgainstDefence, bool additionalAccuracy)
    {
        if (!GetAllDifficultyAmount(numberOfAttacks, UpgradeType.Speed, out var difficulty)) difficulty = 1f;
        var speed = difficulty - UpgradeAmount(UpgradeType.Speed);
        if (attackingAgainstDefence) speed *= DefenceSpeedMultiplier;
        if (additionalAccuracy) speed *= 1f / RewardedAccuracySlownessMultiplier;
        return Math.Clamp(speed, MinSpeed, MaxSpeed);
    }

    public float GetAimingTightness(int numberOfAttacks)
    {
        GetAllDifficultyAmount(numberOfAttacks, UpgradeType.Tightness, out var difficulty);
        return Math.Clamp(difficulty - UpgradeAmount(UpgradeType.Tightness), MinTightness, MaxTightness);
    }

    private float UpgradeAmount(UpgradeType type)
    {
        _armory.GetAllUpgradeAmount(ArmoryService.WeaponPart, _armory.GetUpgradeLevel(ArmoryService.WeaponPart), type, out var amount);
        return amount;
    }
}
