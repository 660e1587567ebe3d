using Kiln.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kiln.Diagnostics;

namespace Kiln.Raylib;

/// <summary>
/// A TTF face loaded through raylib (DejaVu Sans by default) with the code points the game's texts
/// need, falling back to raylib's built-in font when the file is missing or does not load. It loads
/// on first use, which must be after the window is open; <see cref="Preload"/> rasterises the glyphs
/// on a worker thread beforehand, while the window opens. The glyph atlas stays in memory too, so a
/// renderer can copy it into its own texture pages without reading the texture back.
/// </summary>
public sealed class RaylibFontFace : IFontFace, IDisposable
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly string? _path;
    private readonly int _atlasSize;
    private readonly Dictionary<int, int> _glyphIndex = [];
    private Font _font;
    private bool _loaded;
    private bool _owned;
    private float _ascentAtBase;
    private Task<Rasterised?>? _preload;
    private Image _atlas;
    private bool _hasAtlas;

    // raylib's own padding around each glyph of a TTF atlas.
    private const int GlyphPadding = 4;

    public RaylibFontFace(string? path = DejaVuSans, int atlasSize = 48)
    {
        _path = path;
        _atlasSize = Math.Clamp(atlasSize, 8, 128);
    }

    public string Name => _path != null ? Path.GetFileNameWithoutExtension(_path) : "raylib default";

    /// <summary>True when the TTF loaded; false when raylib's built-in font stands in.</summary>
    public bool IsTrueType { get; private set; }

    internal Font Font
    {
        get
        {
            EnsureLoaded();
            return _font;
        }
    }

    /// <summary>Latin-1 and the symbols the game's tables use; anything else draws as '?'.</summary>
    public static int[] DefaultCodepoints()
    {
        var points = new List<int>();
        for (var c = 32; c <= 126; c++) points.Add(c);
        for (var c = 160; c <= 255; c++) points.Add(c);
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x00D7, 0xFFFD]);
        return points.ToArray();
    }

    public float LineHeight(float size) => size * 1.2f;

    public float Ascent(float size)
    {
        EnsureLoaded();
        return _ascentAtBase * size / _font.BaseSize;
    }

    public bool TryGetAdvance(int codepoint, float size, out float advance)
    {
        EnsureLoaded();
        if (!TryGetIndex(codepoint, out var index))
        {
            advance = 0;
            return false;
        }
        advance = GlyphAdvance(index) * size / _font.BaseSize;
        return true;
    }

    /// <summary>Starts rasterising the glyphs on a worker thread; needs no window. The first use waits for it.</summary>
    public void Preload()
    {
        if (_loaded || _preload != null || _path == null || !File.Exists(_path)) return;
        var path = _path;
        var size = _atlasSize;
        _preload = Task.Run(() => Rasterise(path, size));
    }

    /// <summary>The glyph atlas as the font's texture holds it (grey and alpha), while the TTF is loaded.</summary>
    internal bool TryGetAtlas(out Image atlas)
    {
        EnsureLoaded();
        atlas = _atlas;
        return _hasAtlas;
    }

    internal bool TryGetIndex(int codepoint, out int index) => _glyphIndex.TryGetValue(codepoint, out index);

    internal unsafe float GlyphAdvance(int index)
    {
        var glyph = _font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[index].Width;
    }

    private unsafe void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Rasterised? glyphs = null;
        try
        {
            if (_preload != null) glyphs = _preload.GetAwaiter().GetResult();
            else if (_path != null && File.Exists(_path)) glyphs = Rasterise(_path, _atlasSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"RaylibFontFace :: could not read {_path}: {e.Message}");
        }
        _preload = null;
        if (glyphs != null)
        {
            // As raylib's LoadFontEx builds it, with the atlas kept.
            _font = new Font
            {
                BaseSize = _atlasSize,
                GlyphCount = glyphs.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs.Glyphs,
                Recs = glyphs.Recs,
                Texture = LoadTextureFromImage(glyphs.Atlas),
            };
            _atlas = glyphs.Atlas;
            _hasAtlas = true;
            IsTrueType = IsFontValid(_font) && _font.GlyphCount > 0;
            _owned = true;
            if (IsTrueType) SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            else Dispose();
        }
        if (!IsTrueType)
        {
            if (_path != null) Log.Warning($"RaylibFontFace :: could not load {_path}; using the built-in font");
            _font = GetFontDefault();
        }
        for (var i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;
        // The baseline sits where a capital without descender ends.
        _ascentAtBase = _font.BaseSize * 0.8f;
        if (_glyphIndex.TryGetValue('H', out var h)) _ascentAtBase = _font.Glyphs[h].OffsetY + _font.Recs[h].Height;
    }

    /// <summary>Glyph bitmaps and their atlas, made without any window (raylib's CPU steps only).</summary>
    private static unsafe Rasterised? Rasterise(string path, int size)
    {
        var data = File.ReadAllBytes(path);
        var codepoints = DefaultCodepoints();
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            return new Rasterised(glyphs, recs, codepoints.Length, atlas);
        }
    }

    private sealed unsafe class Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public int Count { get; } = count;
        public Image Atlas { get; } = atlas;
    }

    public unsafe void Dispose()
    {
        // Rasterised ahead but never used: its glyphs and atlas are still raylib's to free.
        if (_preload != null)
        {
            try
            {
                if (_preload.GetAwaiter().GetResult() is { } unused)
                {
                    UnloadFontData(unused.Glyphs, unused.Count);
                    MemFree(unused.Recs);
                    UnloadImage(unused.Atlas);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _preload = null;
        }
        if (_owned) UnloadFont(_font);
        if (_hasAtlas) UnloadImage(_atlas);
        _hasAtlas = false;
        _owned = false;
    }
}
