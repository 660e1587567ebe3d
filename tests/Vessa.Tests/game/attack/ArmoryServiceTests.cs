/*
 * Checks the armory service directly, without a controller or a window, on the profile, rows and
 * signal lists of ArmoryRig. Upgrades and selections are judged by the cache and by the signals
 * they fire, and lookups by their return flag together with the out value. The last tests cover
 * how upgrade types and amounts are read from text.
 */
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using static Vessa.Tests.Game.Attack.ArmoryRig;

namespace Vessa.Tests.Game.Attack;

public sealed class ArmoryServiceTests
{
    private readonly ArmoryRig _rig = new();

    /// <summary>
    /// A part that was never upgraded has no entry and counts as level 0. The first upgrade adds
    /// the entry and the second raises the same one, so the list stays at a single item, and part 2
    /// is unaffected.
    /// </summary>
    [Fact]
    public void Upgrading_a_fresh_profile_adds_the_part_at_level_1_and_reports_it()
    {
        Assert.Equal(0, _rig.Armory.GetUpgradeLevel(1));
        _rig.Armory.UpgradeWeapon(1, rewarded: false);
        var entry = Assert.Single(_rig.Cache.UpgradeTypeBought);
        Assert.Equal((1, 1), (entry.PartId, entry.Level));
        var report = Assert.Single(_rig.Telemetry);
        Assert.Equal(("UpgradeGun", """{"WeaponLevel":1,"Rewarded":false}"""), (report.EventName, report.Data!.AsString()));

        _rig.Armory.UpgradeWeapon(1, rewarded: true);
        Assert.Equal(2, _rig.Armory.GetUpgradeLevel(1));
        Assert.Single(_rig.Cache.UpgradeTypeBought);
        Assert.Equal("""{"WeaponLevel":2,"Rewarded":true}""", _rig.Telemetry[^1].Data!.AsString());
        Assert.Equal(0, _rig.Armory.GetUpgradeLevel(2));
    }

    /// <summary>
    /// Choosing the weapon that is already selected fires the signal again, so listeners must cope
    /// with repeats. A bullet is only stored and reported to telemetry.
    /// </summary>
    [Fact]
    public void Selecting_a_weapon_announces_it_every_time_and_a_bullet_never()
    {
        _rig.Armory.SelectWeaponType(2);
        _rig.Armory.SelectWeaponType(2);
        _rig.Armory.SelectBulletType(3);
        Assert.Equal([2, 2], _rig.Selected);
        Assert.Equal((2, 3), (_rig.Armory.GetSelectedWeaponType(), _rig.Armory.GetSelectedBulletType()));
        Assert.Equal(["SelectedGun 2", "SelectedGun 2", "SelectedBullets 3"], _rig.Telemetry.Select(t => $"{t.EventName} {t.Data!.AsInt()}"));
    }

    /// <summary>
    /// With a null profile even weapon 0 is not owned, although a fresh profile has it.
    /// </summary>
    [Fact]
    public void Without_a_profile_getters_give_nothing_and_setters_change_nothing()
    {
        _rig.Profile.Value = null!;
        _rig.Armory.SelectWeaponType(2);
        _rig.Armory.UpgradeWeapon(1, false);
        Assert.Equal((0, 0, 0, false), (_rig.Armory.GetSelectedWeaponType(), _rig.Armory.GetSelectedBulletType(), _rig.Armory.GetUpgradeLevel(1), _rig.Armory.HasWeapon(0)));
        Assert.Empty(_rig.Selected);
        Assert.Empty(_rig.Telemetry);
    }

    /// <summary>
    /// A missing row gives cost 0 or a default prefab path instead of failing. The power is the
    /// row's VisualNumber, here 1 * 1.5, and it is 0 with a false result when the level has no row.
    /// </summary>
    [Fact]
    public void Rows_give_costs_paths_and_powers_and_missing_rows_the_defaults()
    {
        _rig.Use(new GameConfigSerialized
        {
            Weapons = [new WeaponData { Type = 1, Cost = 4000, VisualPath = "Weapons/weapon_1" }],
            Bullets = [new BulletData { Type = 2, VisualPath = "Bullets/bullet_2" }],
            Upgrades = [Level(1, 1, Speed(0.5f))],
        });
        Assert.Equal((4000L, 0L), (_rig.Armory.GetWeaponCost(1), _rig.Armory.GetWeaponCost(9)));
        Assert.Equal(("Weapons/weapon_1", "Prefabs/Weapons/DefaultWeapon"), (_rig.Armory.GetWeaponVisualsPath(1), _rig.Armory.GetWeaponVisualsPath(9)));
        Assert.Equal(("Bullets/bullet_2", "Prefabs/Bullets/DefaultBullet"), (_rig.Armory.GetBulletVisualsPath(2), _rig.Armory.GetBulletVisualsPath(9)));
        Assert.True(_rig.Armory.GetCurrentUpgradePower(1, 1, out var power));
        Assert.Equal(1.5f, power);
        Assert.False(_rig.Armory.GetCurrentUpgradePower(1, 2, out power));
        Assert.Equal(0f, power);

        Assert.True(_rig.Armory.GetUpgrade(1, 1, UpgradeType.Speed, out var speed));
        Assert.Equal(Speed(0.5f), speed);
        // The result tells whether the level has a row, not whether the type was found: level 1
        // exists but holds no Tightness, so the call succeeds with a default upgrade, while level
        // 7 has no row and fails.
        Assert.True(_rig.Armory.GetUpgrade(1, 1, UpgradeType.Tightness, out var none));
        Assert.Equal(default, none);
        Assert.False(_rig.Armory.GetUpgrade(1, 7, UpgradeType.Speed, out none));
        Assert.True(_rig.Armory.HasWeapon(0));
        Assert.False(_rig.Armory.HasWeapon(1));
    }

    /// <summary>
    /// Level 3 sums 0.5 + 0.25 + 0.125 = 0.875. The second Speed entry of level 1 (9) and the row
    /// of part 2 (7) are left out, and level 4 adds nothing because it has no row. Level 0 gives 0
    /// and still succeeds. These fractions are exact in binary, so comparing floats for equality is
    /// sound.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.5f)]
    [InlineData(3, 0.5f + 0.25f + 0.125f)]
    [InlineData(4, 0.875f)]
    public void Upgrade_amounts_add_the_first_entry_of_the_type_of_each_reached_level(int level, float expected)
    {
        _rig.Use(new GameConfigSerialized
        {
            Upgrades =
            [
                Level(1, 1, Speed(0.5f), Speed(9f)), Level(1, 2, Tightness(0.1f), Speed(0.25f)), Level(1, 3, Speed(0.125f)),
                Level(2, 1, Speed(7f)),
            ],
        });
        Assert.True(_rig.Armory.GetAllUpgradeAmount(1, level, UpgradeType.Speed, out var amount));
        Assert.Equal(expected, amount);
    }

    /// <summary>
    /// Surrounding spaces are ignored, but a number is refused, although Enum.TryParse would take
    /// "1" as a value. Failure leaves the type at None, which is also a valid name, so only the
    /// result tells the two apart.
    /// </summary>
    public static TheoryData<string?, bool, UpgradeType> TypeTexts => new()
    {
        { "Speed", true, UpgradeType.Speed },
        { " Tightness ", true, UpgradeType.Tightness },
        { "None", true, UpgradeType.None },
        { "speedy", false, UpgradeType.None },
        { "1", false, UpgradeType.None },
        { "", false, UpgradeType.None },
        { null, false, UpgradeType.None },
    };

    [Theory]
    [MemberData(nameof(TypeTexts))]
    public void Types_convert_by_name_only(string? text, bool ok, UpgradeType type)
    {
        Assert.Equal(ok, Upgrade.ConvertType(text, out var parsed));
        Assert.Equal(type, parsed);
    }

    /// <summary>
    /// German culture uses a comma as its decimal sign, so "0.25" passing and "0,25" failing shows
    /// that the current culture has no say. NaN and infinity are refused, and a failure gives 0.
    /// </summary>
    [Theory]
    [InlineData("0.25", true, 0.25f)]
    [InlineData("-1.5e1", true, -15f)]
    [InlineData("0,25", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("", false, 0f)]
    public void Amounts_convert_with_a_decimal_point_whatever_the_culture(string text, bool ok, float amount)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(ok, Upgrade.ConvertAmount(text, out var parsed));
            Assert.Equal(amount, parsed);
        }
        finally
        {
            // Restored even when an assertion throws, so that the German culture does not leak
            // into other code on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
