using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Rendering;

/// <summary>
/// Packs small images into a few large pages, so a renderer can draw many different textures,
/// glyphs and flat fills with one texture bound. Each image sits inside a gutter that repeats its edge
/// pixels, so filtering at its edge samples what a texture of its own would (clamped), never a
/// neighbour. Released places are reused, and a page with nothing left on it starts empty again.
/// The pages are RGBA bytes, row 0 at the top; rows written since the last upload are marked dirty.
/// </summary>
public sealed class TexturePages
{
    /// <summary>Repeated edge pixels around every image.</summary>
    public const int Gutter = 2;

    private readonly List<Page> _pages = [];

    /// <param name="pageSize">Page width, and height unless <paramref name="pageHeight"/> says otherwise.</param>
    public TexturePages(int pageSize = 2048, int maxPages = 4, int maxImageSize = 512, int? pageHeight = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        PageWidth = pageSize;
        PageHeight = pageHeight ?? pageSize;
        ArgumentOutOfRangeException.ThrowIfLessThan(PageHeight, 16);
        MaxPages = maxPages;
        MaxImageSize = maxImageSize;
    }

    public int PageWidth { get; }

    public int PageHeight { get; }

    public int MaxPages { get; }

    /// <summary>Larger images (either side, or larger than a page less its gutters) are not packed; they keep a texture of their own.</summary>
    public int MaxImageSize { get; }

    public IReadOnlyList<Page> Pages => _pages;

    /// <summary>Finds room for an image of the given size: on a page with space, else on a new page while there may be more.</summary>
    public bool TryPlace(int width, int height, out Placement placement)
    {
        placement = default;
        if (width <= 0 || height <= 0 || width > Math.Min(MaxImageSize, PageWidth - 2 * Gutter) || height > Math.Min(MaxImageSize, PageHeight - 2 * Gutter)) return false;
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].TryPlace(width, height, out placement)) return true;
        }
        if (_pages.Count == MaxPages) return false;
        var page = new Page(_pages.Count, PageWidth, PageHeight);
        _pages.Add(page);
        return page.TryPlace(width, height, out placement);
    }

    /// <summary>Copies an image's RGBA pixels (row 0 at the top) into its place and repeats its edges into the gutter.</summary>
    public void Write(in Placement placement, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != placement.Width * placement.Height * 4) throw new ArgumentException("pixel data does not match the placement", nameof(rgba));
        _pages[placement.Page].Write(placement, rgba, greyAlpha: false);
    }

    /// <summary>As <see cref="Write"/>, from grey and alpha bytes (a glyph atlas): grey goes to red, green and blue.</summary>
    public void WriteGreyAlpha(in Placement placement, ReadOnlySpan<byte> greyAlpha)
    {
        if (greyAlpha.Length != placement.Width * placement.Height * 2) throw new ArgumentException("pixel data does not match the placement", nameof(greyAlpha));
        _pages[placement.Page].Write(placement, greyAlpha, greyAlpha: true);
    }

    /// <summary>Fills a place with one colour (the gutter too).</summary>
    public void Fill(in Placement placement, Rgba32 color)
    {
        var row = new byte[placement.Width * 4];
        for (var x = 0; x < placement.Width; x++)
        {
            row[x * 4] = color.R;
            row[x * 4 + 1] = color.G;
            row[x * 4 + 2] = color.B;
            row[x * 4 + 3] = color.A;
        }
        var rgba = new byte[row.Length * placement.Height];
        for (var y = 0; y < placement.Height; y++) row.CopyTo(rgba, y * row.Length);
        Write(placement, rgba);
    }

    /// <summary>Gives a place back; its page may hand it out again.</summary>
    public void Release(in Placement placement) => _pages[placement.Page].Release(placement);

    /// <summary>A texture coordinate of the image (0..1, v down from its top row) as a coordinate of its page.</summary>
    public Vector2 MapUv(in Placement placement, Vector2 uv) =>
        new((placement.X + uv.X * placement.Width) / PageWidth, (placement.Y + uv.Y * placement.Height) / PageHeight);

    /// <summary>An image's place on a page, in page pixels (origin top left), gutter not included.</summary>
    public readonly record struct Placement(int Page, int X, int Y, int Width, int Height);

    public sealed class Page
    {
        private readonly List<Shelf> _shelves = [];
        private readonly List<Placement> _free = [];
        private int _nextShelfY;
        private int _live;

        internal Page(int index, int width, int height)
        {
            Index = index;
            Width = width;
            Height = height;
            // Only written places (and their gutters) are ever sampled: the rest need not be cleared.
            Pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            ClearDirty();
        }

        public int Index { get; }

        public int Width { get; }

        public int Height { get; }

        public byte[] Pixels { get; }

        /// <summary>Images on the page now.</summary>
        public int LiveCount => _live;

        /// <summary>First row written since the last <see cref="ClearDirty"/>; past <see cref="DirtyEnd"/> when none was.</summary>
        public int DirtyStart { get; private set; }

        /// <summary>One past the last row written.</summary>
        public int DirtyEnd { get; private set; }

        public bool IsDirty => DirtyEnd > DirtyStart;

        /// <summary>Set by the renderer to its own handle for the uploaded page.</summary>
        public object? RendererHandle { get; set; }

        public void ClearDirty()
        {
            DirtyStart = Height;
            DirtyEnd = 0;
        }

        internal bool TryPlace(int width, int height, out Placement placement)
        {
            var w = width + 2 * Gutter;
            var h = height + 2 * Gutter;
            for (var i = 0; i < _free.Count; i++)
            {
                var f = _free[i];
                if (f.Width < w || f.Height < h) continue;
                _free.RemoveAt(i);
                return Take(f.X, f.Y, width, height, out placement);
            }
            // The lowest shelf that is tall enough and still has room along it.
            var best = -1;
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.Height < h || s.NextX + w > Width) continue;
                if (best < 0 || s.Height < _shelves[best].Height) best = i;
            }
            if (best >= 0 && _shelves[best].Height <= h * 2)
            {
                var s = _shelves[best];
                _shelves[best] = s with { NextX = s.NextX + w };
                return Take(s.NextX, s.Y, width, height, out placement);
            }
            if (_nextShelfY + h <= Height && w <= Width)
            {
                _shelves.Add(new Shelf(_nextShelfY, h, w));
                var y = _nextShelfY;
                _nextShelfY += h;
                return Take(0, y, width, height, out placement);
            }
            if (best >= 0)
            {
                var s = _shelves[best];
                _shelves[best] = s with { NextX = s.NextX + w };
                return Take(s.NextX, s.Y, width, height, out placement);
            }
            placement = default;
            return false;
        }

        private bool Take(int outerX, int outerY, int width, int height, out Placement placement)
        {
            placement = new Placement(Index, outerX + Gutter, outerY + Gutter, width, height);
            _live++;
            return true;
        }

        internal void Release(in Placement p)
        {
            if (_live == 0) return;
            _live--;
            if (_live == 0)
            {
                _shelves.Clear();
                _free.Clear();
                _nextShelfY = 0;
                return;
            }
            _free.Add(new Placement(Index, p.X - Gutter, p.Y - Gutter, p.Width + 2 * Gutter, p.Height + 2 * Gutter));
        }

        internal void Write(in Placement p, ReadOnlySpan<byte> pixels, bool greyAlpha)
        {
            var stride = Width * 4;
            var rowBytes = p.Width * 4;
            var sourceRowBytes = greyAlpha ? p.Width * 2 : rowBytes;
            var expanded = greyAlpha ? new byte[rowBytes] : null;
            for (var y = -Gutter; y < p.Height + Gutter; y++)
            {
                ReadOnlySpan<byte> source = pixels.Slice(Math.Clamp(y, 0, p.Height - 1) * sourceRowBytes, sourceRowBytes);
                if (expanded != null)
                {
                    for (var x = 0; x < p.Width; x++)
                    {
                        var grey = source[x * 2];
                        expanded[x * 4] = grey;
                        expanded[x * 4 + 1] = grey;
                        expanded[x * 4 + 2] = grey;
                        expanded[x * 4 + 3] = source[x * 2 + 1];
                    }
                    source = expanded;
                }
                var row = Pixels.AsSpan((p.Y + y) * stride, stride);
                source.CopyTo(row[(p.X * 4)..]);
                var first = source[..4];
                var last = source[^4..];
                for (var g = 1; g <= Gutter; g++)
                {
                    first.CopyTo(row[((p.X - g) * 4)..]);
                    last.CopyTo(row[((p.X + p.Width - 1 + g) * 4)..]);
                }
            }
            DirtyStart = Math.Min(DirtyStart, p.Y - Gutter);
            DirtyEnd = Math.Max(DirtyEnd, p.Y + p.Height + Gutter);
        }

        private readonly record struct Shelf(int Y, int Height, int NextX);
    }
}
