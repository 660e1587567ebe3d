/*
 * Checks how the number of attacks selects difficulty rows and how their speed and tightness
 * amounts turn into aiming values. Rows whose number has been reached are added up, weapon
 * upgrades are subtracted, and the results are held within limits. Each test loads its own
 * configuration into the rig before asking the service.
 */
using Vessa.Configs;
using static Vessa.Tests.Game.Attack.ArmoryRig;

namespace Vessa.Tests.Game.Attack;

public sealed class DifficultyServiceTests
{
    private readonly ArmoryRig _rig = new();

    /// <summary>
    /// Row 0 gives speed 2, and row 10 adds speed 1 and tightness 0.1, so 9 attacks use the first
    /// row and 15 use both.
    /// </summary>
    private void TwoRows() => _rig.Use(new GameConfigSerialized { AimingDifficulties = [Row(0, Speed(2f)), Row(10, Speed(1f), Tightness(0.1f))] });

    [Fact]
    public void Without_configuration_speed_is_1_and_tightness_0()
    {
        Assert.False(_rig.Difficulty.GetDifficulty(5, out _));
        Assert.False(_rig.Difficulty.GetAllDifficultyAmount(5, UpgradeType.Speed, out var amount));
        Assert.Equal(0f, amount);
        Assert.Equal(1f, _rig.Difficulty.GetAimingSpeed(5, false, false));
        // Even the default speed of 1 is doubled by defence.
        Assert.Equal(2f, _rig.Difficulty.GetAimingSpeed(5, true, false));
        Assert.Equal(0f, _rig.Difficulty.GetAimingTightness(5));
        Assert.Equal(0f, Vessa.Attack.AimingFormulas.GetAcceleration(1f, 0f));
    }

    /// <summary>
    /// At 15 attacks the rows sum to 3. Accuracy brings that to 1, and defence then doubles it to
    /// 2; defence alone gives 5, not 6, so the doubled value is held at 5.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 5f)]
    [InlineData(true, true, 2f)]
    public void The_rows_up_to_the_one_in_force_add_up_doubled_by_defence_and_slowed_by_accuracy(bool defence, bool accuracy, float speed)
    {
        TwoRows();
        Assert.Equal(speed, _rig.Difficulty.GetAimingSpeed(15, defence, accuracy));
    }

    [Fact]
    public void The_row_in_force_follows_the_number_of_attacks()
    {
        TwoRows();
        Assert.True(_rig.Difficulty.GetDifficulty(15, out var row));
        // The reward identifies the row: 110 belongs to row 10 and 100 to row 0.
        Assert.Equal(110L, row.LevelCoinReward);
        Assert.Equal(0.1f, _rig.Difficulty.GetAimingTightness(15));
        // The value fits (speed squared - 1) / (2 × (1 - tightness)): (9 - 1) / 1.8. Speed 2
        // without tightness gives 3 / 2 = 1.5 below.
        Assert.Equal(8f / 1.8f, Vessa.Attack.AimingFormulas.GetAcceleration(3f, 0.1f), 5);

        Assert.True(_rig.Difficulty.GetDifficulty(9, out row));
        Assert.Equal(100L, row.LevelCoinReward);
        Assert.Equal(2f, _rig.Difficulty.GetAimingSpeed(9, false, false));
        Assert.Equal(0f, _rig.Difficulty.GetAimingTightness(9));
        Assert.Equal(1.5f, Vessa.Attack.AimingFormulas.GetAcceleration(2f, 0f));
    }

    [Fact]
    public void A_later_row_ends_the_walk_and_only_the_first_entry_of_a_type_counts()
    {
        _rig.Use(new GameConfigSerialized { AimingDifficulties = [Row(0, Speed(1f), Speed(50f)), Row(10, Tightness(0.5f)), Row(20, Speed(3f), Tightness(0.05f))] });
        Assert.True(_rig.Difficulty.GetAllDifficultyAmount(15, UpgradeType.Speed, out var speed));
        // The second speed entry, 50, is ignored, row 10 has no speed to add, and row 20 is not
        // reached at 15 attacks.
        Assert.Equal(1f, speed);
        Assert.True(_rig.Difficulty.GetDifficulty(15, out var row));
        Assert.Equal(10, row.Number);
        // The configured 0.5 is cut to 0.25, the upper limit for tightness.
        Assert.Equal(0.25f, _rig.Difficulty.GetAimingTightness(15));
        // No row starts at or below -1, so the lookup fails instead of falling back to the first
        // row.
        Assert.False(_rig.Difficulty.GetDifficulty(-1, out _));
    }

    [Fact]
    public void Weapon_upgrades_are_taken_off_and_the_results_clamped()
    {
        _rig.Use(new GameConfigSerialized
        {
            AimingDifficulties = [Row(0, Speed(4f), Tightness(0.2f))],
            Upgrades = [Level(1, 1, Speed(1f), Tightness(0.15f)), Level(1, 2, Speed(2.5f), Tightness(0.15f))],
        });
        Assert.Equal(4f, _rig.Difficulty.GetAimingSpeed(0, false, false));
        _rig.Armory.UpgradeWeapon(1, false);
        Assert.Equal(3f, _rig.Difficulty.GetAimingSpeed(0, false, false));
        Assert.Equal(0.05f, _rig.Difficulty.GetAimingTightness(0), 6);
        _rig.Armory.UpgradeWeapon(1, false);
        // Upgrade levels add up: 4 - 1 - 2.5 is 0.5, raised to the minimum speed of 1. Tightness
        // 0.2 - 0.15 - 0.15 would be negative and stops at 0.
        Assert.Equal(1f, _rig.Difficulty.GetAimingSpeed(0, false, false));
        Assert.Equal(0f, _rig.Difficulty.GetAimingTightness(0));
    }
}
