/*
 * Builds the pictures, sound, template and asset bundle that the resource tests share, plus two
 * small components for templates to create. FullBundle packs its entries under fixed names, and
 * its template and object storage refer to other entries by those names, such as icons/Coin. Load
 * reads bundle bytes back using the component types from Registry, so a name changed in one of
 * these places must change in the others too.
 */
using System.Numerics;
using Kiln.Audio;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Tests.Resources;

/// <summary>Small pictures and bundles for the resource tests.</summary>
internal static class TestArt
{
    /// <summary>A texture whose every pixel differs, so a decode that mixes up rows or channels shows.</summary>
    public static Texture Gradient(int width, int height)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            // Pixel (7, 3) becomes (70, 30, 10, 248). The products fit a byte only up to an index
            // of 25, since 26 * 10 is 260, so small sizes keep the values easy to predict.
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, new Rgba32((byte)(x * 10), (byte)(y * 10), (byte)(x + y), (byte)(255 - x)));
        }
        return texture;
    }

    public static readonly AudioClip Click = AudioClip.FromSamples("click", [0, 1000, -1000, 0], 1, 8000);

    public static ComponentTypeRegistry Registry()
    {
        var registry = new ComponentTypeRegistry();
        registry.Register(nameof(TestImage), args =>
        {
            var image = new TestImage();
            // A field missing from the template leaves the property as it was, so without a color
            // entry the image stays white.
            if (args.TryGetAsset<Sprite>("sprite", out var sprite)) image.Sprite = sprite;
            if (args.TryGetColor("color", out var color)) image.Color = color;
            return image;
        });
        registry.Register<TestMarker>();
        return registry;
    }

    /// <summary>
    /// House is stored inactive and its marker has no fields, so the text also covers a
    /// switched-off child and a component without arguments.
    /// </summary>
    public const string VillageTemplate = """
        {"name":"Village","size":[200,100],
         "components":[{"type":"TestImage","fields":{"sprite":"background","color":"#ff000080"}}],
         "children":[
           {"name":"House","active":false,"position":[10,-5],"components":[{"type":"TestImage","fields":{"sprite":"icons/Coin"}},{"type":"TestMarker"}]}
         ]}
        """;

    /// <summary>A bundle with one of each asset kind.</summary>
    public static AssetBundleBuilder FullBundle() => new AssetBundleBuilder("full")
        .AddSprite("background", Gradient(8, 4), pivot: new Vector2(0, 1))
        .AddSpriteSheet("icons", Gradient(8, 4), [
            new AssetBundleBuilder.SheetSprite("Attack", new Rect(0, 0, 4, 4)),
            new AssetBundleBuilder.SheetSprite("Coin", new Rect(4, 0, 4, 4), new Vector2(0.5f, 0), new Vector4(1, 1, 1, 1)),
        ])
        .AddText("notes", "hello bundle")
        .AddAudio("click", Click)
        .AddTemplate("Village", VillageTemplate)
        .AddObjectStorage("storage", [("Icon", "icons/Attack"), ("Scene", "Village"), ("Words", "notes")]);

    public static AssetBundle Load(byte[] bytes, uint crc = 0)
    {
        // The error text doubles as the assertion message, so a failed load reports its own
        // reason.
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, crc, new AssetBundleSettings { Components = Registry() }, out var bundle, out var error), error);
        return bundle;
    }
}

internal sealed class TestImage : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba32 Color { get; set; } = Rgba32.White;
}

internal sealed class TestMarker : Component;
