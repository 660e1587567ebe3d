/*
 * Checks that one RaylibHost shares the same screen, renderer, font, audio and input objects with
 * its engine and with the container of a SceneContext built on that engine.
 */
using Kiln.Injection;
using Kiln.Raylib;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.Audio;
using Kiln.Input;
using Kiln.App;

namespace Vessa.IntegrationTests.Desktop;

public class DesktopHostTests
{
    [Fact]
    public void The_desktop_host_builds_its_engine_on_the_raylib_backends_and_the_container_gets_the_same_ones()
    {
        // Building the host opens no window and no device, so this runs without a display.
        var host = new RaylibHost(new RaylibHostOptions());
        var engine = host.Engine;

        Assert.Same(host.Screen, engine.Ui.Screen);
        Assert.Same(host.Renderer, engine.Ui.Renderer);
        Assert.Same(host.Font, engine.Ui.DefaultFont);
        Assert.Same(host.Audio, engine.Audio.Backend);
        Assert.Same(host.Input, engine.Events.InputSource);
        Assert.False(host.Audio.IsDeviceReady);

        // The container starts empty, so what it resolves below was bound while the context was
        // built from the engine. Assert.Same compares references, so an equal but separate backend
        // would fail.
        using var context = new SceneContext(engine, new DiContainer());
        Assert.Same(host.Renderer, context.Container.Resolve<IRenderBackend>());
        Assert.Same(host.Font, context.Container.Resolve<IFontFace>());
        Assert.Same(host.Audio, context.Container.Resolve<IAudioBackend>());
        Assert.Same(host.Input, context.Container.Resolve<IInputSource>());
        Assert.Same(host.Screen, context.Container.Resolve<Screen>());
    }
}
