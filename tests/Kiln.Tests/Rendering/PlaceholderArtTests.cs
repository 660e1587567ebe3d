using Kiln.Art;

namespace Kiln.Tests.Rendering;

public class PlaceholderArtTests
{
    [Fact]
    public void The_sheet_names_its_sprites_and_paints_them_the_same_way_every_time()
    {
        var sheet = PlaceholderArt.CreateSheet();
        foreach (var name in new[] { "panel", "button", "button_grey", "bar", "bar_back", "coin", "star", "heart", "gem", "shield", "avatar" })
        {
            Assert.True(sheet.TryGetSprite(name, out var sprite), name);
            Assert.Same(sheet.Texture, sprite.Texture);
            Assert.Equal(name, sprite.Name);
        }
        Assert.False(sheet.TryGetSprite("nothing", out _));
        Assert.True(sheet.TryGetSprite("panel", out var panel) && panel.Border.X > 0);

        // The coin is opaque in its middle and clear in its corner.
        Assert.Equal(255, sheet.Texture.GetPixel(32, 128).A);
        Assert.Equal(0, sheet.Texture.GetPixel(1, 97).A);
        Assert.Equal(sheet.Texture.Pixels.ToArray(), PlaceholderArt.CreateSheet().Texture.Pixels.ToArray());
        Assert.NotEqual(PlaceholderArt.Village(1).Pixels.ToArray(), PlaceholderArt.Village(2).Pixels.ToArray());
    }
}
