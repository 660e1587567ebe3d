using Kiln.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kiln.Diagnostics;

namespace Kiln.Raylib;

/// <summary>
/// A TTF face loaded through raylib (DejaVu Sans by default) with the code points the game's texts
/// need, falling back to raylib's built-in font when the file is missing or does not load. It loads
/// on first use, which must be after the window is open.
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
        if (_path != null && File.Exists(_path))
        {
            var codepoints = DefaultCodepoints();
            _font = LoadFontEx(_path, _atlasSize, codepoints, codepoints.Length);
            IsTrueType = IsFontValid(_font) && _font.GlyphCount > 0;
            _owned = IsTrueType;
            if (IsTrueType) SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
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

    public void Dispose()
    {
        if (_owned) UnloadFont(_font);
        _owned = false;
    }
}
