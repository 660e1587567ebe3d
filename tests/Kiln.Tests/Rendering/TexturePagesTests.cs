/*
 * Checks the packing of small images onto shared texture pages, from finding a place through
 * writing pixels to giving the place back. TryPlace returns a placement whose X and Y mark the
 * image itself; a gutter lies around it on all sides. Write and WriteGreyAlpha fill both the image
 * and its gutter, MapUv translates image coordinates to page coordinates, and Release frees the
 * place. Several sizes are chosen to just fit or just miss a page, so they depend on the value of
 * TexturePages.Gutter.
 */
using System.Numerics;
using Kiln.Mathematics;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

public class TexturePagesTests
{
    [Fact]
    public void Images_get_places_that_never_overlap_gutters_included_and_spill_onto_new_pages()
    {
        var pages = new TexturePages(pageSize: 128, maxPages: 2, maxImageSize: 64);
        // The fixed seed repeats the same sizes from 1 to 39, and the loop runs until both pages
        // refuse an image.
        var random = new Random(5);
        var placed = new List<TexturePages.Placement>();
        while (pages.TryPlace(random.Next(1, 40), random.Next(1, 40), out var p)) placed.Add(p);

        Assert.Equal(2, pages.Pages.Count);
        const int g = TexturePages.Gutter;
        foreach (var p in placed)
        {
            Assert.InRange(p.X - g, 0, 128);
            Assert.InRange(p.X + p.Width + g, 0, 128);
            Assert.InRange(p.Y - g, 0, 128);
            Assert.InRange(p.Y + p.Height + g, 0, 128);
        }
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                if (a.Page != b.Page) continue;
                // Two places are apart if, on at least one axis, one ends with its gutter before
                // the other begins with its own. Gutters may touch but not overlap.
                var apart = a.X + a.Width + g <= b.X - g || b.X + b.Width + g <= a.X - g || a.Y + a.Height + g <= b.Y - g || b.Y + b.Height + g <= a.Y - g;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }
        Assert.False(pages.TryPlace(65, 10, out _)); // larger than a packed image may be
    }

    [Fact]
    public void Written_pixels_sit_where_their_coordinates_map_and_the_gutter_repeats_the_edges()
    {
        var pages = new TexturePages(pageSize: 64);
        Assert.True(pages.TryPlace(3, 2, out var p));
        // Row 0: red green blue; row 1: white black grey.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 255];
        pages.Write(p, rgba);
        var page = pages.Pages[p.Page];

        Rgba32 At(int x, int y)
        {
            // Rows are 64 texels wide with four bytes each, so texel (1, 2) starts at byte (2 * 64
            // + 1) * 4 = 516.
            var i = (y * 64 + x) * 4;
            return new Rgba32(page.Pixels[i], page.Pixels[i + 1], page.Pixels[i + 2], page.Pixels[i + 3]);
        }
        // The centre of the image's texel (1, 1) maps to the centre of its page texel.
        var uv = pages.MapUv(p, new Vector2(1.5f / 3, 1.5f / 2)) * 64;
        Assert.Equal(new Vector2(p.X + 1.5f, p.Y + 1.5f), uv);
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(p.X + 1, p.Y + 1));
        // The samples below lie in the gutter, at its outer limit: filtering at an image's border
        // then picks up the image's own edge colour instead of a neighbour's.
        var g = TexturePages.Gutter;
        Assert.Equal(new Rgba32(255, 0, 0, 255), At(p.X - g, p.Y - g));          // top-left corner repeated out
        Assert.Equal(new Rgba32(0, 0, 255, 255), At(p.X + 2 + g, p.Y));          // right edge of row 0
        Assert.Equal(new Rgba32(128, 128, 128, 255), At(p.X + 2 + g, p.Y + 1 + g)); // bottom-right corner
        Assert.Equal(new Rgba32(0, 0, 0, 255), At(p.X + 1, p.Y + 1 + g));          // bottom edge
        Assert.True(page.IsDirty);
        // The dirty rows must cover the two image rows and the gutter above and below, or part of
        // what was written would be missing from an upload of those rows.
        Assert.True(page.DirtyStart <= p.Y - g && page.DirtyEnd >= p.Y + 2 + g);
    }

    [Fact]
    public void Released_places_are_handed_out_again_and_an_emptied_page_starts_over()
    {
        var pages = new TexturePages(pageSize: 64, maxPages: 1, maxImageSize: 60);
        Assert.True(pages.TryPlace(28, 28, out var a));
        Assert.True(pages.TryPlace(28, 28, out var b));
        // One page is allowed and two images are on it, so no 60 by 60 space is left. The same
        // size succeeds at the end, which needs 60 plus two gutters to fit into 64; a Gutter above
        // 2 would break this.
        Assert.False(pages.TryPlace(60, 60, out _));

        pages.Release(a);
        Assert.True(pages.TryPlace(20, 20, out var reused));
        Assert.Equal((a.X, a.Y), (reused.X, reused.Y));

        // With the last image gone the page forgets how it was divided. Otherwise the freed pieces
        // would be too small for the 60 by 60 image, which now starts at the first free corner.
        pages.Release(b);
        pages.Release(reused);
        Assert.Equal(0, pages.Pages[0].LiveCount);
        Assert.True(pages.TryPlace(60, 60, out var whole));
        Assert.Equal((TexturePages.Gutter, TexturePages.Gutter), (whole.X, whole.Y));
    }

    [Fact]
    public void Grey_and_alpha_atlases_land_as_rgba_on_pages_wider_than_tall()
    {
        var pages = new TexturePages(pageSize: 64, pageHeight: 16);
        Assert.False(pages.TryPlace(8, 13, out _)); // taller than the page less its gutters
        Assert.True(pages.TryPlace(2, 1, out var p));
        // Two bytes describe a pixel, grey then alpha. The pair 200, 10 becomes 200, 200, 200, 10
        // on the page.
        pages.WriteGreyAlpha(p, [200, 10, 50, 255]);
        var page = pages.Pages[p.Page];

        byte[] At(int x, int y) => page.Pixels.AsSpan((y * 64 + x) * 4, 4).ToArray();
        Assert.Equal([200, 200, 200, 10], At(p.X, p.Y));
        Assert.Equal([50, 50, 50, 255], At(p.X + 1 + TexturePages.Gutter, p.Y - TexturePages.Gutter));
        // Each axis is divided by its own page size, 64 across and 16 down. Half of the 2-wide
        // image is 1 texel and the full height is 1 texel.
        Assert.Equal(new Vector2((p.X + 1f) / 64, (p.Y + 1f) / 16), pages.MapUv(p, new Vector2(0.5f, 1f)));
    }
}
