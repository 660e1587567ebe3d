/*
 * Supplies bundle settings whose registry is filled with two component names, each tied to a
 * factory. A factory checks the arguments it is given and returns a bare component that keeps the
 * assets, so a template lacking its sprite or frames fails the test that builds it.
 */
using Kiln;
using Vessa.ContentTool;

namespace Vessa.IntegrationTests.Resources;

/// <summary>Stand-ins for the components the placeholder village templates name, in an allow-list of their own.</summary>
internal static class PlaceholderComponents
{
    public static AssetBundleSettings Settings()
    {
        var registry = new ComponentTypeRegistry();
        registry.Register(PlaceholderBundles.ImageComponent, args =>
        {
            Assert.True(args.TryGetAsset<Sprite>("sprite", out var sprite), "every image names a sprite of its bundle");
            return new ImageStandIn { Sprite = sprite };
        });
        registry.Register(PlaceholderBundles.FrameAnimatorComponent, args =>
        {
            Assert.True(args.TryGetAssets<Sprite>("frames", out var frames) && frames.Count > 0, "an animator names its frames");
            // The frame rate must be present and above zero, but it is only checked; the returned
            // component keeps just the frames.
            Assert.True(args.TryGetFloat("framesPerSecond", out var fps) && fps > 0);
            return new AnimatorStandIn { Frames = frames };
        });
        return new AssetBundleSettings { Components = registry };
    }

    internal sealed class ImageStandIn : Component
    {
        public Sprite? Sprite { get; init; }
    }

    internal sealed class AnimatorStandIn : Component
    {
        public List<Sprite> Frames { get; init; } = [];
    }
}
