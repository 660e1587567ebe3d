/*
 * Sets up the level, mission and arena data that progression tests run on, and records what the
 * services announce. The constructor prepares the bus first and then builds the services in
 * dependency order, each taking the ones before it. The With methods fill the configuration box
 * afterwards and return the rig, so a test can chain them before it acts.
 */
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.repositories;
using Vessa.Attack.Arenas;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Telemetry;
using Vessa.Tests.Game.Data;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Progression;

/// <summary>
/// A profile and a configuration in their boxes with the real profile, wallet and arena services over
/// one signal bus; telemetry and arena signals are recorded.
/// </summary>
internal sealed class ProgressionRig
{
    public readonly SignalBus Signals = new();
    public readonly Box<PlayerData> Profile = new() { Value = new PlayerData() };
    public readonly Box<GameConfig> Config = new() { Value = new GameConfig() };
    public readonly List<LogTelemetrySignal> Telemetry = new();
    public readonly List<DepositedCurrency> Deposits = new();
    public int ArenasCompleted;
    public readonly GameConfigService Configs;
    public readonly PlayerDataService Players;
    public readonly PlayerCurrencyService Wallet;
    public readonly ArenaService Arenas;

    public ProgressionRig()
    {
        // Declarations come ahead of the subscriptions and of the services that are handed the
        // bus.
        Signals.DeclareSignal<LogTelemetrySignal>();
        Signals.DeclareSignal<DepositedCurrency>();
        Signals.DeclareSignal<ArenaCompletedSignal>();
        Signals.Subscribe<LogTelemetrySignal>(Telemetry.Add);
        Signals.Subscribe<DepositedCurrency>(Deposits.Add);
        Signals.Subscribe<ArenaCompletedSignal>(_ => ArenasCompleted++);
        Configs = new GameConfigService(Config, new TextResources());
        Players = new PlayerDataService(Profile, Configs, Signals);
        Wallet = new PlayerCurrencyService(Players, Signals);
        Arenas = new ArenaService(Configs, Players, Wallet, Signals);
    }

    /// <summary>
    /// Read through the box at each call, so a profile put into the box later is the one returned.
    /// </summary>
    public PlayerData Player => Profile.Value;

    /// <summary>Arena rows in the given table order, keyed 0, 1, 2 … unless keys are given.</summary>
    public ProgressionRig WithArenas(long[] stars, int[]? keys = null)
    {
        // Stars [0, 10] with keys [5, 2] give Arena5 then Arena2: the table order need not be the
        // key order. Fewer keys than stars would throw.
        var rows = stars.Select((s, i) => new ArenaData { Level = keys?[i] ?? i, Name = "Arena" + (keys?[i] ?? i), Stars = s }).ToList();
        Config.Value.Arenas = new NativeRepository<ArenaData, int>(rows, static a => a.Level);
        return this;
    }

    /// <summary>Level rows 0, 1, 2 … with these thresholds.</summary>
    public ProgressionRig WithLevels(params long[] thresholds)
    {
        // The position is the id: thresholds 0, 100 make level 0 need 0 and level 1 need 100.
        var rows = thresholds.Select((xp, i) => new LevelData { Id = i, ExperienceNeeded = xp }).ToList();
        Config.Value.Levels = new NativeRepository<LevelData, int>(rows, static l => l.Id);
        return this;
    }

    public ProgressionRig WithMissions(params MissionData[] missions)
    {
        Config.Value.Missions = new NativeRepository<MissionData, int>(missions.ToList(), static m => m.Id);
        return this;
    }
}
