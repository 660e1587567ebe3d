/*
 * Builds the whole game by hand, with its window templates, resources, settings and main scene,
 * and lets it run against a dev back-end until the home theme is heard. The order counts: the
 * server address is configured before the game is composed, the scene is built before the start,
 * and the game starts in the callback of the device registration. The test then steps frames until
 * the main view is loaded and the music has faded in.
 */
using Kiln.App;
using Kiln.Audio;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.IntegrationTests.App;

/// <summary>
/// The composed game with its main scene against the dev back-end on 127.0.0.1, as the desktop
/// program starts it: once the loading sequence has made the main view, the home theme plays.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class MainSceneAudioTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_temp.Path, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // The server clock and the addresses in Api are static, so they are put back for the tests
        // that follow.
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _temp.Dispose();
    }

    [Fact]
    public void A_new_player_hears_the_home_theme_once_the_main_view_is_made()
    {
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.ForSingleHost(_server.BaseUrl, TimeSpan.FromSeconds(10)));
        var host = new HeadlessHost(1f / 30f);
        var paths = new AppPaths(Path.Combine(_temp.Path, "client"), Path.Combine(AppContext.BaseDirectory, "content"));
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        ConnectionWindowTemplates.Register(templates);
        Vessa.Progression.ProgressionTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        ShellWindowTemplates.Register(templates);
        var resources = new BuiltinResources(paths, templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), resources);
        // Disposed at the end of the test method, before DisposeAsync stops the server.
        using var root = GameRoot.Compose(host.Engine, environment, new GameSettings.Settings(), UiParameters.Load(new BuiltinTextResources(resources)));
        MainSceneTemplate.Build(root.Canvas.Node);
        var mainViewLoaded = false;
        new DevRegistrationService(root.Container.Resolve<IServer>(), environment.Credentials).EnsureRegistered(_ =>
        {
            root.Start();
            root.Container.Resolve<SignalBus>().Subscribe<MainViewLoadedSignal>(_ => mainViewLoaded = true);
        });
        var script = root.Container.Resolve<AudioScript>();
        // The theme may play on either of two ambience channels, so the one now playing a clip of
        // that name is picked; null means neither does.
        AudioSource? Home() => new[] { SoundBehaviourType.Ambience_A, SoundBehaviourType.Ambience_B }.Select(script.SourceOf)
            .FirstOrDefault(s => s is { IsPlaying: true, Clip.Name: AudioController.HomeTheme });

        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Waits for the volume as well as the view, since the theme starts quiet. The limit of
        // 0.59 leaves room for rounding.
        while (DateTime.UtcNow < deadline && !(mainViewLoaded && Home() is { Volume: >= 0.59f }))
        {
            host.Step();
            // Gives the requests to the local server some real time between frames.
            Thread.Sleep(2);
        }

        Assert.True(mainViewLoaded, "the main view was not made");
        var home = Home();
        Assert.NotNull(home);
        Assert.True(home!.Loop);
        Assert.True(script.SoundMusic);
        Assert.True(script.SoundEffects);
    }
}
