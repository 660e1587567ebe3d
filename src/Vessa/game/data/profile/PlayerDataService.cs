using Kiln.Json;
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Telemetry;

namespace Vessa.Data;

/// <summary>
/// Read access to the current player profile, and the default profile for a new player. The load,
/// save and sync cycle is the only writer of the holder.
/// </summary>
public class PlayerDataService
{
    public const string SavingEvent = "SAVING";
    public const string CreateDefaultData = "CREATE-DEFAULT :: SetDefaultPlayerData";

    private readonly IBox<PlayerData> _box;
    private readonly GameConfigService _gameConfigService;
    private readonly SignalBus _signals;

    /// <param name="signals">Carries the telemetry events (<see cref="LogTelemetrySignal"/>) to the queue.</param>
    public PlayerDataService(IBox<PlayerData> box, GameConfigService gameConfigService, SignalBus signals)
    {
        _box = box ?? throw new ArgumentNullException(nameof(box));
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
    }

    /// <summary>The current profile; false (and none) until one is loaded.</summary>
    public bool GetPlayerData(out PlayerData playerData)
    {
        playerData = _box.Value;
        return playerData is not null;
    }

    /// <summary>Replaces the current profile (none allowed).</summary>
    public bool SetPlayerData(PlayerData playerData)
    {
        _box.Value = playerData;
        return true;
    }

    /// <summary>
    /// A fresh copy of the configuration's default profile every time: the configuration's own record
    /// never becomes a live profile, so playing cannot change what the next new player starts with.
    /// </summary>
    public bool GetDefaultPlayerData(out PlayerData playerData)
    {
        playerData = null!;
        if (!_gameConfigService.GetGameConfig(out var config) || config.DefaultSave is null) return false;
        playerData = config.DefaultSave.DeepCopy();
        return true;
    }

    /// <summary>Makes a fresh copy of the default profile the current one.</summary>
    public bool SetDefaultPlayerData()
    {
        if (_signals.IsDeclared<LogTelemetrySignal>()) _signals.Fire(new LogTelemetrySignal(SavingEvent, new JsonNode(CreateDefaultData)));
        if (!GetDefaultPlayerData(out var playerData)) return false;
        _box.Value = playerData;
        return true;
    }
}
