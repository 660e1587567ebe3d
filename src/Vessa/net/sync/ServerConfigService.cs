using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.Configs;
using Vessa.Configs.Data;
using Vessa.Configs.Transport;
using Vessa.Data;
using Kiln.Diagnostics;
using Kiln.Json;

namespace Vessa.Net;

/// <summary>
/// Fetches the server configuration (chosen per test group), applies it to the game configuration,
/// keeps it in the shared holder and in "/server_config.json", and falls back to that copy when the
/// server cannot be reached or says the copy is current. Server values are clamped before use.
/// Main thread only.
/// </summary>
public sealed class ServerConfigService : IRequestCompletedHandler<ConfigData>, IRequestErrorHandler<ConfigData>
{
    public const string LocalConfigFileName = "/server_config.json";
    public const string NoIdentifier = "-1";
    internal const int MinAttackTimerMinutes = 1;
    internal const int MaxAttackTimerMinutes = 7 * 24 * 60;

    private readonly IServer _server;
    private readonly SignalBus _signals;
    private readonly IBox<ServerConfig> _serverConfig;
    private readonly PlayerDataService _playerDataService;
    private readonly GameConfigService _gameConfigService;
    private readonly string _localPath;

    public ServerConfigService(IServer server, SignalBus signals, IBox<ServerConfig> serverConfig, PlayerDataService playerDataService,
        GameConfigService gameConfigService, string persistentDataPath)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
        _serverConfig = serverConfig ?? throw new ArgumentNullException(nameof(serverConfig));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        _localPath = GetLocalConfigPath(persistentDataPath ?? throw new ArgumentNullException(nameof(persistentDataPath)));
        _signals.DeclareSignal<ConfigSetSignal>();
    }

    public static string GetLocalConfigPath(string persistentDataPath) => persistentDataPath + LocalConfigFileName;

    /// <summary>The identifier to send: the profile's, or "-1" when it has none or the device has no usable copy.</summary>
    public string GetIdentifierToSend()
    {
        var id = _playerDataService.GetPlayerData(out var profile) ? profile.GameStats?.ConfigDataIdentifier : null;
        return string.IsNullOrEmpty(id) || !LoadLocal(out _) ? NoIdentifier : id;
    }

    public void FetchFromServer(List<string>? abGroups, string? identifier)
    {
        var body = JsonUtility.ToJson(new ClientConfigRequest { AbTestGroups = abGroups ?? new List<string>(), CurrentConfigId = identifier ?? NoIdentifier });
        _server.Send(Api.Config, new NativeJsonRequest<ConfigData>(body, this, this), logTelemetry: true);
    }

    public void OnRequestCompleted(RequestAddress address, ConfigData result)
    {
        if (!address.Equals(Api.Config) || result == null) return;
        switch (result.Status)
        {
            case ClientConfigStatus.Changed when result.ServerConfig != null:
                var stats = _playerDataService.GetPlayerData(out var profile) ? profile.GameStats : null;
                if (stats != null) stats.ConfigDataIdentifier = result.Identifier ?? string.Empty;
                ApplyServerConfig(result.ServerConfig);
                SetServerConfig(result.ServerConfig);
                // The configuration is in force whether or not the copy could be written; the next change writes it again.
                try { PersistLocal(result.ServerConfig); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    Log.Error("ServerConfigService: could not write " + _localPath + ": " + e.Message);
                    // The device still holds the previous copy: naming the new identifier would have the
                    // server call that old copy current.
                    if (stats != null) stats.ConfigDataIdentifier = string.Empty;
                }
                break;
            case ClientConfigStatus.Unchanged:
                // The server says the device's copy is current: use it (the built-in values are not).
                ApplyStoredCopy();
                break;
        }
    }

    public void OnRequestError(RequestAddress address, ServerRequest<ConfigData> request, long errorCode, string errorMessage) => ApplyStoredCopy();

    /// <summary>Puts the server's attack timer into the game configuration; false without one.</summary>
    public bool ApplyServerConfig(ServerConfig config)
    {
        if (config == null || !_gameConfigService.GetGameConfig(out var game) || game.MainSettings is not { } settings) return false;
        var minutes = config.General.NextAttackTimerInMinutes;
        var clamped = Math.Clamp(minutes, MinAttackTimerMinutes, MaxAttackTimerMinutes);
        if (clamped != minutes) Log.Warning($"ServerConfigService: attack timer {minutes} min is out of range; using {clamped}");
        settings.NextAttackTimerInMinutes = clamped;
        return true;
    }

    public void SetServerConfig(ServerConfig config)
    {
        _serverConfig.Value = config;
        _signals.Fire(new ConfigSetSignal());
    }

    /// <summary>Writes the copy crash-safely (twin, flush, rename); write errors reach the caller.</summary>
    public bool PersistLocal(ServerConfig config)
    {
        SaveFileOperations.WriteToFileNoCompression(_localPath, JsonUtility.ToJson(config));
        return true;
    }

    public bool LoadLocal(out ServerConfig config)
    {
        config = null!;
        if (!File.Exists(_localPath)) return false;
        try
        {
            var text = SaveFileOperations.GetFromSaveFileNoCompression(_localPath);
            if (string.IsNullOrWhiteSpace(text)) return false;
            config = JsonUtility.FromJson<ServerConfig>(text);
            return config != null;
        }
        catch (Exception e)
        {
            // A copy that cannot be read is as good as none; the built-in values stay in force.
            Log.Warning("ServerConfigService: could not read " + _localPath + ": " + e.Message);
            config = null!;
            return false;
        }
    }

    private void ApplyStoredCopy()
    {
        if (!LoadLocal(out var stored)) return;
        ApplyServerConfig(stored);
        SetServerConfig(stored);
    }
}
