/*
 * Builds small bundles in memory whose single template carries engine components described in
 * JSON, then loads them with the default settings. Good fields must arrive as real values on the
 * built node, including references to sprites in the same bundle. Wrong fields must already fail
 * the load, with an error that names the template, the field and the component.
 */
using Kiln.UI;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.Tests.Resources;

/// <summary>The engine components every bundle template may use without the game registering them.</summary>
public class EngineComponentTypeTests
{
    /// <summary>
    /// Inserts the given JSON objects, separated by commas, into the components array. The doubled
    /// dollar sign makes single braces literal, so only the double braces are filled in. Sprites
    /// are addressed as sheet name, slash, sprite name, for example icons/Coin.
    /// </summary>
    private static byte[] Bundle(string components) => new AssetBundleBuilder("b")
        .AddSpriteSheet("icons", TestArt.Gradient(8, 4), [
            new AssetBundleBuilder.SheetSprite("Attack", new Rect(0, 0, 4, 4)),
            new AssetBundleBuilder.SheetSprite("Coin", new Rect(4, 0, 4, 4)),
        ])
        .AddTemplate("T", $$"""{"name":"R","components":[{{components}}]}""")
        .Build();

    [Fact]
    public void The_default_allow_list_builds_a_real_image_and_frame_animator_from_bundle_fields()
    {
        var bytes = Bundle("""
            {"type":"Image","fields":{"sprite":"icons/Attack","color":"#ff000080"}},
            {"type":"SpriteFrameAnimator","fields":{"frames":["icons/Attack","icons/Coin"],"framesPerSecond":2.5,"loop":false}}
            """);
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, 0, AssetBundleSettings.Default, out var bundle, out var error), error);

        var root = bundle.LoadAsset<Template>("T")!.Build();
        var image = root.GetComponent<Image>()!;
        Assert.Equal("Attack", image.Sprite!.Name);
        // The colour text is red, green, blue, alpha in hex pairs, so the final 80 is an alpha of
        // 128.
        Assert.Equal(new Rgba32(255, 0, 0, 128), image.Color.ToRgba32());
        var animator = root.GetComponent<SpriteFrameAnimator>()!;
        // Frames keep the order of the JSON array, which is the order of the animation.
        Assert.Equal(["Attack", "Coin"], animator.Frames.Select(f => f.Name));
        Assert.Equal(2.5f, animator.FramesPerSecond);
        Assert.False(animator.Loop);
    }

    [Theory]
    [InlineData("""{"type":"Image","fields":{"sprite":"icons/Nothing"}}""", "'sprite' of Image")]
    [InlineData("""{"type":"Image","fields":{"sprite":7}}""", "'sprite' of Image")]
    [InlineData("""{"type":"Image","fields":{"color":"red"}}""", "'color' of Image")]
    [InlineData("""{"type":"SpriteFrameAnimator","fields":{"framesPerSecond":6}}""", "'frames' of SpriteFrameAnimator")]
    [InlineData("""{"type":"SpriteFrameAnimator","fields":{"frames":[],"framesPerSecond":6}}""", "'frames' of SpriteFrameAnimator")]
    [InlineData("""{"type":"SpriteFrameAnimator","fields":{"frames":["icons/Coin","icons/Gone"],"framesPerSecond":6}}""", "'frames' of SpriteFrameAnimator")]
    [InlineData("""{"type":"SpriteFrameAnimator","fields":{"frames":["icons/Coin"],"framesPerSecond":0}}""", "'framesPerSecond' of SpriteFrameAnimator")]
    [InlineData("""{"type":"SpriteFrameAnimator","fields":{"frames":["icons/Coin"]}}""", "'framesPerSecond' of SpriteFrameAnimator")]
    [InlineData("""{"type":"SpriteFrameAnimator","fields":{"frames":["icons/Coin"],"framesPerSecond":6,"loop":"yes"}}""", "'loop' of SpriteFrameAnimator")]
    public void Wrong_fields_make_the_bundle_fail_to_load_with_the_field_named(string component, string reason)
    {
        // Nothing is built here: fields are checked while loading, so a bad template is caught
        // before any code asks for it. The rows cover unknown sprites, wrong JSON types, an empty
        // frame list, a zero rate and missing required fields. One bad frame among good ones is
        // enough to fail.
        Assert.False(AssetBundle.TryLoadFromMemory(Bundle(component), 0, AssetBundleSettings.Default, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains("template 'T'", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void An_image_without_fields_is_a_plain_white_quad()
    {
        // Both image fields may be left out, along with the fields object itself, whereas the
        // animator cases above fail without frames or a rate.
        Assert.True(AssetBundle.TryLoadFromMemory(Bundle("""{"type":"Image"}"""), 0, AssetBundleSettings.Default, out var bundle, out var error), error);
        var image = bundle.LoadAsset<Template>("T")!.Build().GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        Assert.Equal(Color.White, image.Color);
    }
}
