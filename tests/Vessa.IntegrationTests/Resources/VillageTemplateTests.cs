/*
 * Follows a village bundle from the tool to the screen: it is built into a temporary folder,
 * loaded with the default component settings, and its template is run in a headless engine. The
 * test first checks that the sprite references resolved, then steps frames and watches the
 * animator change the image.
 */
using Kiln.Testing;
using Kiln.UI;
using Vessa.ContentTool;
using Kiln.Animation;
using Kiln.Resources;
using Kiln.Scenes;

namespace Vessa.IntegrationTests.Resources;

public class VillageTemplateTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_village_bundle_built_by_the_tool_gives_real_images_and_smoke_that_cycles_its_frames()
    {
        PlaceholderBundles.Build(_folder);
        var path = Path.Combine(_folder, PlaceholderBundles.BundleFolder, "village_anim_2");
        Assert.True(AssetBundle.TryLoadFromFile(path, 0, AssetBundleSettings.Default, out var bundle, out var error), error);

        // The step is fixed at 1/60 second, so the animation depends on the number of frames
        // stepped and not on the clock.
        var host = new HeadlessHost(1f / 60f);
        var root = host.Scene.Add(bundle.LoadAsset<Template>("LevelPrefab_2")!.Build());
        Assert.Equal("village", root.GetComponent<Image>()!.Sprite!.Name);
        var smoke = root.FindChild("Smoke")!;
        var image = smoke.GetComponent<Image>()!;
        var animator = smoke.GetComponent<SpriteFrameAnimator>()!;
        Assert.Equal(["smoke_0", "smoke_1", "smoke_2", "smoke_3"], animator.Frames.Select(f => f.Name));

        // Six frames a second: a new frame every ten 60 Hz frames, round to the first after four.
        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The name is read before stepping, so the readings fall at frames 0, 10, 20, 30 and
            // 40, and the last one shows the wrap back to smoke_0.
            shown.Add(image.Sprite!.Name);
            host.Step(10);
        }
        Assert.Equal(["smoke_0", "smoke_1", "smoke_2", "smoke_3", "smoke_0"], shown);
        bundle.Unload(true);
    }
}
