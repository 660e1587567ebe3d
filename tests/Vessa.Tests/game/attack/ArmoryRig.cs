/*
 * Builds the armory and difficulty services without any window, for tests of the services alone.
 * The services share one signal bus and read the profile and configuration through boxes, so a
 * test can replace a box's Value after construction and the services see the change. Reports and
 * weapon selections sent over the bus are collected in Telemetry and Selected in the order they
 * were fired.
 */
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Telemetry;
using Vessa.Tests.Game.Data;

namespace Vessa.Tests.Game.Attack;

/// <summary>A profile, a configuration built from rows, and the armory and difficulty services over them.</summary>
internal sealed class ArmoryRig
{
    public readonly SignalBus Signals = new();
    public readonly Box<PlayerData> Profile = new() { Value = new PlayerData() };
    /// <summary>
    /// Left without a value here, unlike the profile; a test that needs rows calls Use first.
    /// </summary>
    public readonly Box<GameConfig> Config = new();
    public readonly List<LogTelemetrySignal> Telemetry = [];
    public readonly List<int> Selected = [];
    public readonly GameConfigService Configs;
    public readonly PlayerDataService Players;
    public readonly ArmoryService Armory;
    public readonly DifficultyService Difficulty;

    public ArmoryRig()
    {
        Configs = new GameConfigService(Config, new TextResources());
        Players = new PlayerDataService(Profile, Configs, Signals);
        Armory = new ArmoryService(Players, Configs, Signals);
        Difficulty = new DifficultyService(Configs, Armory);
        Signals.Subscribe<LogTelemetrySignal>(Telemetry.Add);
        Signals.Subscribe<WeaponSelectedSignal>(s => Selected.Add(s.WeaponType));
    }

    /// <summary>
    /// Reads through the box each time, so it cannot be used once a test has set the profile to
    /// null.
    /// </summary>
    public GameCache Cache => Profile.Value.GameCache;

    public void Use(GameConfigSerialized rows) => Config.Value = rows.GetConfig();

    public static Upgrade Speed(float amount) => new() { Type = UpgradeType.Speed, Amount = amount };

    public static Upgrade Tightness(float amount) => new() { Type = UpgradeType.Tightness, Amount = amount };

    public static AimingDifficultyData Row(int number, params Upgrade[] downgrades) =>
        new() { Id = number + 1, Number = number, LevelCoinReward = 100 + number, Downgrades = [.. downgrades] };

    /// <summary>
    /// Numbers follow from the level: level 2 costs 200 and shows a power of 3.
    /// </summary>
    public static UpgradeData Level(int part, int level, params Upgrade[] upgrades) =>
        new() { PartId = part, Level = level, Cost = 100 * level, VisualNumber = level * 1.5f, Upgrades = [.. upgrades] };
}
