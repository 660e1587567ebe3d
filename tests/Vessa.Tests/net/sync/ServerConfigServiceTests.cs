/*
 * Checks how a configuration from the server reaches the game settings, the profile, the local
 * copy and the signal bus. The constructor wires the service to a scripted server and a temporary
 * folder; a test sends a request through FetchFromServer or directly with the service as handler,
 * then completes or fails it. The configuration is kept in the local file but its identifier in
 * the profile, and one test checks what is sent when the two drift apart. Reports, manifest names
 * and the village news look-up are checked as well.
 */
using System.Text;
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Configs.Data;
using Vessa.Configs.Transport;
using Vessa.Data;
using Vessa.Net;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Json;

namespace Vessa.Tests.net.sync;

[Collection(SyncCollection.Name)]
public sealed class ServerConfigServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder, the boxes and the signal count
    /// start fresh.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly SignalBus _bus = new();
    private readonly Box<ServerConfig> _config = new();
    private readonly Box<PlayerData> _profile = new();
    /// <summary>
    /// The same object goes into the service's game configuration, so an applied timer shows up
    /// here directly. A value still at 60 means that nothing was applied.
    /// </summary>
    private readonly MainGameSettings _settings = new() { NextAttackTimerInMinutes = 60 };
    private readonly ScriptedServer _server;
    private readonly ServerConfigService _service;
    private int _configSet;

    public ServerConfigServiceTests()
    {
        Api.Configure(BackendSettings.Default);
        _server = new ScriptedServer(_bus);
        _profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        _service = NewService(new GameConfig { MainSettings = _settings });
        _bus.DeclareSignal<ServerResponseSignal>();
        _bus.Subscribe<ConfigSetSignal>(_ => _configSet++);
    }

    private ServerConfigService NewService(GameConfig? game) =>
        new(_server, _bus, _config, new PlayerDataService(_profile, Configs(game), _bus), Configs(game), _folder.Path);

    /// <summary>
    /// A null game gives a box without a configuration, the case in which nothing can be applied.
    /// </summary>
    private static GameConfigService Configs(GameConfig? game) => new(new Box<GameConfig> { Value = game! }, new Vessa.Tests.Game.Data.TextResources());

    private string LocalPath => ServerConfigService.GetLocalConfigPath(_folder.Path);

    private static ConfigData Reply(int minutes, ClientConfigStatus status = ClientConfigStatus.Changed, string id = "cfg-7") =>
        new() { ServerConfig = new ServerConfig { General = new ServerConfigGeneral { NextAttackTimerInMinutes = minutes } }, Identifier = id, Status = status };

    [Fact]
    public void A_changed_configuration_is_applied_kept_stored_and_announced()
    {
        Assert.Equal(ServerConfigService.NoIdentifier, _service.GetIdentifierToSend());
        _service.FetchFromServer(["b"], _service.GetIdentifierToSend());
        var sent = _server.Last(Api.Config);
        Assert.Equal("""{"AbTestGroups":["b"],"CurrentConfigId":"-1"}""", sent.Body);
        sent.Complete(Reply(45));

        Assert.Equal(45, _settings.NextAttackTimerInMinutes);
        Assert.Equal("cfg-7", _profile.Value.GameStats.ConfigDataIdentifier);
        Assert.Equal(45, _config.Value.General.NextAttackTimerInMinutes);
        // The file holds the configuration alone, without its identifier.
        Assert.Equal("""{"General":{"NextAttackTimerInMinutes":45}}""", File.ReadAllText(LocalPath));
        Assert.Equal(1, _configSet);
        // The identifier now comes from the profile, so the next request can name cfg-7 in place
        // of -1.
        Assert.Equal("cfg-7", _service.GetIdentifierToSend());
    }

    [Fact]
    public void A_copy_that_cannot_be_written_leaves_the_new_configuration_in_force()
    {
        Directory.CreateDirectory(LocalPath); // nothing can be written there
        List<string> errors;
        using (var log = new LogCapture())
        {
            _server.Send(Api.Config, new NativeJsonRequest<ConfigData>(null, _service, _service), true);
            _server.Last(Api.Config).Complete(Reply(30));
            // Copied into a list while the capture is still open; it is disposed at the end of
            // this block.
            errors = log.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Message).ToList();
        }

        Assert.Equal(30, _settings.NextAttackTimerInMinutes);
        Assert.Equal(30, _config.Value.General.NextAttackTimerInMinutes);
        Assert.Contains(errors, e => e.Contains("server_config.json"));
    }

    [Fact]
    public void A_copy_that_could_not_be_replaced_is_not_claimed_current_at_the_next_request()
    {
        _server.Send(Api.Config, new NativeJsonRequest<ConfigData>(null, _service, _service), true);
        // This write has to succeed: it leaves the copy of cfg-1 on the device that the failing
        // write below cannot replace.
        _server.Last(Api.Config).Complete(Reply(45, id: "cfg-1"));
        Directory.CreateDirectory(AtomicFile.TempPathFor(LocalPath)); // the next write of the copy fails
        _server.Send(Api.Config, new NativeJsonRequest<ConfigData>(null, _service, _service), true);
        _server.Last(Api.Config).Complete(Reply(30, id: "cfg-2"));

        // The device still holds the copy of cfg-1: naming cfg-2 would make the server answer "unchanged"
        // and the old copy would be applied next time.
        Assert.Equal(30, _settings.NextAttackTimerInMinutes);
        Assert.Equal(ServerConfigService.NoIdentifier, _service.GetIdentifierToSend());
    }

    [Theory]
    [InlineData(-5, ServerConfigService.MinAttackTimerMinutes)]
    [InlineData(0, ServerConfigService.MinAttackTimerMinutes)]
    [InlineData(90, 90)]
    [InlineData(int.MaxValue, ServerConfigService.MaxAttackTimerMinutes)]
    public void The_attack_timer_is_kept_in_range(int minutes, int expected)
    {
        // Values outside the range are moved to the nearer limit, not refused, so the result is
        // true even for -5 and int.MaxValue.
        Assert.True(_service.ApplyServerConfig(Reply(minutes).ServerConfig));
        Assert.Equal(expected, _settings.NextAttackTimerInMinutes);
    }

    [Theory]
    [InlineData("error")]
    [InlineData("unchanged")]
    public void Without_a_new_configuration_the_stored_copy_is_used_when_there_is_one(string outcome)
    {
        void Answer()
        {
            _service.FetchFromServer([], "cfg-7");
            // The unchanged reply carries 99 to show that its content is ignored: the timer stays
            // at 60 without a stored copy and becomes 25 with one.
            if (outcome == "error") _server.Last(Api.Config).Fail(503);
            else _server.Last(Api.Config).Complete(Reply(99, ClientConfigStatus.Unchanged));
        }

        Answer();
        Assert.Equal(60, _settings.NextAttackTimerInMinutes);
        Assert.Equal(0, _configSet);

        File.WriteAllText(LocalPath, """{"General":{"NextAttackTimerInMinutes":25}}""");
        Answer();
        Assert.Equal(25, _settings.NextAttackTimerInMinutes);
        Assert.Equal(1, _configSet);

        // An unreadable copy fires no signal, so the count stays at the 1 from the step before.
        File.WriteAllText(LocalPath, "{not json");
        Answer();
        Assert.Equal(1, _configSet);
    }

    [Fact]
    public void Without_a_game_configuration_nothing_is_applied()
    {
        var service = NewService(null);
        Assert.False(service.ApplyServerConfig(Reply(10).ServerConfig));
    }

    [Fact]
    public void Reports_of_configuration_groups()
    {
        Assert.Equal("FAILURE Reason: Failed to get manifest config", new ConfigApplicationResult { NoConfig = true }.GetReport());
        Assert.Equal("SUCCESS", new ConfigApplicationResult().GetReport());

        var failed = new ConfigApplication("shop") { Error = ConfigApplicationError.FailedToGetConfig };
        var builder = new StringBuilder();
        failed.GetReport(builder);
        Assert.Equal(" FailedToGetConfig", builder.ToString());
        Assert.False(failed.IsSuccess());
        // NoChanges is an error value that still counts as success.
        Assert.True(new ConfigApplication("x") { Error = ConfigApplicationError.NoChanges }.IsSuccess());

        var entries = new ConfigApplication("rewards");
        entries.EntryErrors.Add(new LibraryEntryRetrieve("a", LibraryRetrieveError.Empty));
        entries.EntryErrors.Add(new LibraryEntryRetrieve("b", LibraryRetrieveError.UnknownType));
        // The last group has no errors, so it adds nothing to the report although it is in the
        // list.
        var result = new ConfigApplicationResult { FailureEntries = [failed, entries, new ConfigApplication("ok")] };
        // Each group adds its heading and then its own report, with no separator between groups.
        // The report of a group error starts with a space of its own, hence the two spaces after
        // shop.
        Assert.Equal("FAILURE Reason: In Group shop  FailedToGetConfigIn Group rewards a:Empty, b:UnknownType", result.GetReport());
    }

    [Fact]
    public void Manifest_look_up_by_exact_name()
    {
        // Two entries share the name Main, and the first wins, as its one setting shows. Case
        // matters, so main finds nothing and hands out null.
        var manifest = JsonUtility.FromJson<ConfigManifest>("""{"Manifests":[{"Name":"Main","Settings":[{"Type":"t","Path":"p"}]},{"Name":"Main","Settings":[]}]}""");
        Assert.True(manifest.GetByName("Main", out var main));
        Assert.Single(main.Settings);
        Assert.False(manifest.GetByName("main", out var none));
        Assert.Null(none);
    }

    public void Dispose() => _folder.Dispose();
}

[Collection(SyncCollection.Name)]
public sealed class ServerDataServiceTests
{
    [Fact]
    public void Village_news_is_false_without_data_or_news_but_hands_out_an_empty_list()
    {
        var service = new ServerDataService(new Box<ServerData>());
        Assert.False(service.GetServerData(out _));
        // No data at all gives null, while data without news gives an empty list. Both return
        // false, so a caller has to test the result before using the list.
        Assert.False(service.GetVillageNews(out var missing));
        Assert.Null(missing);

        service.SetServerData(new ServerData());
        Assert.False(service.GetVillageNews(out var empty));
        Assert.Empty(empty);

        var data = new ServerData();
        data.VillageNews.Add(new VillageNewsData());
        service.SetServerData(data);
        Assert.True(service.GetVillageNews(out var news));
        Assert.Single(news);
    }
}
