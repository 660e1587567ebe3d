/*
 * Checks that the drawn sprite sheet is complete, repeatable and cleanly separated, and that its
 * cache on disk is used when it fits and replaced when it does not. The freshly painted pixels
 * serve as the reference in both tests.
 */
using Kiln.Art;
using Kiln.Mathematics;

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

        // The coin is opaque in its middle and clear in its corner; no piece touches another.
        Assert.True(sheet.TryGetSprite("coin", out var coin));
        Assert.Equal(255, sheet.Texture.GetPixel((int)coin.Rect.X + 32, (int)coin.Rect.Y + 32).A);
        Assert.Equal(0, sheet.Texture.GetPixel((int)coin.Rect.X + 1, (int)coin.Rect.Y + 1).A);
        var rects = sheet.Sprites.Select(s => s.Rect).ToList();
        // Each rectangle is grown by one pixel on all sides before the comparison, so neighbours
        // need a gap of at least one pixel. Rectangles that merely share an edge would fail.
        foreach (var a in rects)
            foreach (var b in rects)
                if (a != b) Assert.False(a.Overlaps(new Rect(b.X - 1, b.Y - 1, b.Width + 2, b.Height + 2)), $"{a} touches {b}");
        // Painting twice must give identical bytes, because the cache test compares files with a
        // fresh painting.
        Assert.Equal(sheet.Texture.Pixels.ToArray(), PlaceholderArt.CreateSheet().Texture.Pixels.ToArray());
        Assert.NotEqual(PlaceholderArt.Village(1).Pixels.ToArray(), PlaceholderArt.Village(2).Pixels.ToArray());
    }

    [Fact]
    public void The_sheet_is_drawn_once_then_read_from_its_cache_file_and_a_damaged_or_stale_file_is_replaced()
    {
        using var folder = new Kiln.TestSupport.TempFolder();
        var painted = PlaceholderArt.CreateSheet().Texture.Pixels.ToArray();
        var stale = folder.File("placeholder-sheet-00000000000000000000000000000000.rgba");
        File.WriteAllBytes(stale, [1, 2, 3]);

        Assert.Equal(painted, PlaceholderArt.CreateSheet(folder.Path).Texture.Pixels.ToArray());
        // Only one file may remain, and it is not the stale one: creating the sheet also cleared
        // away the older cache file.
        var cached = Assert.Single(Directory.GetFiles(folder.Path));
        Assert.NotEqual(stale, cached);
        // The file is the bare pixel bytes with nothing around them, so it can be compared with
        // the painting directly.
        Assert.Equal(painted, File.ReadAllBytes(cached));

        // Read back, not drawn again: what the file holds is what shows.
        var marked = painted.ToArray();
        marked[0] = 77;
        File.WriteAllBytes(cached, marked);
        Assert.Equal(77, PlaceholderArt.CreateSheet(folder.Path).Texture.Pixels[0]);

        // A file cut short is drawn again and rewritten.
        File.WriteAllBytes(cached, painted[..100]);
        Assert.Equal(painted, PlaceholderArt.CreateSheet(folder.Path).Texture.Pixels.ToArray());
        Assert.Equal(painted, File.ReadAllBytes(cached));
    }
}
