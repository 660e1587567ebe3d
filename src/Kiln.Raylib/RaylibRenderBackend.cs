using System.Numerics;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Texture = Kiln.Resources.Texture;

namespace Kiln.Raylib;

/// <summary>
/// Draws the UI's draw list with raylib. Textures, font atlases and a white texel for flat fills are
/// packed into shared pages (<see cref="TexturePages"/>), so consecutive commands share one bound
/// texture and raylib's batch draws them in one call; only a clip, the grey-out material or a texture
/// too large for a page (or drawn repeating) starts another. Commands are drawn in list order, so
/// what overlaps looks as before. Meshes go out as quads (triangle pairs that share an edge as one,
/// a lone triangle as a quad whose last corner repeats), glyphs as one quad each, rotated, scaled and
/// sheared with their label. Each command is drawn under the clip it was recorded with, and a
/// command wholly inside the scissor already set keeps it, so a clip costs a draw call only where
/// something crosses its edge.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const string GreyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly RaylibFontFace _fallbackFont;
    private readonly TexturePages _pages;
    private readonly TextureCopies<Uploaded> _uploaded;
    private readonly Dictionary<RaylibFontFace, UvMap> _fontMaps = [];
    private UvMap _white;
    private RaylibFontFace? _lastFace;
    private UvMap _lastFontMap;
    private bool _whitePlaced;
    private Shader _grey;
    private bool _greyTried;
    private bool _greyActive;

    // The scissor in force and the draw call being filled (for the count).
    private bool _scissorOn;
    private Rect _scissor;
    private bool _runOpen;
    private uint _runTexture;

    // A page holds the 48-pixel glyph atlas (1024×512) beside the UI's sheets; llvmpipe takes about
    // 7 ms to set up each 8 MiB of texture, so pages are no taller than that needs.
    public RaylibRenderBackend(RaylibFontFace fallbackFont, int pageWidth = 2048, int pageHeight = 1024)
    {
        _fallbackFont = fallbackFont;
        _pages = new TexturePages(pageWidth, maxPages: 8, maxImageSize: 1024, pageHeight: pageHeight);
        _uploaded = new TextureCopies<Uploaded>(Release);
    }

    /// <summary>Texture uploads so far (pages and own textures, each once unless their pixels changed).</summary>
    public int UploadCount { get; private set; }

    /// <summary>Draw calls the last frame took.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Commands the last frame's list held.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>When set, the next frame's raylib calls are recorded into it (then this is cleared).</summary>
    public RaylibFrameRecording? RecordNextFrame { get; set; }

    private RaylibFrameRecording? _recording;

    public void Render(DrawList list, Screen screen)
    {
        var height = screen.Height;
        _uploaded.ReleaseUnused();
        var commands = list.Commands;
        var vertices = list.Vertices;
        Prepare(commands);

        _recording = RecordNextFrame;
        RecordNextFrame = null;
        _recording?.Clear();
        LastCommandCount = commands.Length;
        LastDrawCalls = 0;
        _runOpen = false;
        _scissorOn = false;
        Rlgl.DisableBackfaceCulling();
        foreach (ref readonly var c in commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Mesh:
                    DrawMesh(c, vertices, list.Indices, height);
                    break;
                case DrawCommandKind.Glyph:
                    DrawGlyph(c, height);
                    break;
                // Every drawing command carries the clip it was recorded under.
                case DrawCommandKind.PushClip:
                case DrawCommandKind.PopClip:
                    break;
            }
        }
        SetMaterial(UiMaterial.Default);
        if (_scissorOn)
        {
            EndScissorMode();
            _recording?.EndScissor();
        }
        _scissorOn = false;
        Rlgl.DrawRenderBatchActive();
        _runOpen = false;
        _recording = null;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Places and uploads what this frame draws before the first draw call, so no page changes under a pending batch.</summary>
    private void Prepare(ReadOnlySpan<DrawCommand> commands)
    {
        EnsureWhite();
        foreach (ref readonly var c in commands)
        {
            // A texture drawn repeating gets its own copy when it is drawn; that touches no page.
            if (c.Kind == DrawCommandKind.Mesh && c.Texture != null) Resolve(c.Texture, repeats: false);
            else if (c.Kind == DrawCommandKind.Glyph) FontMap(c.Font as RaylibFontFace ?? _fallbackFont);
        }
        for (var i = 0; i < _pages.Pages.Count; i++) UploadPage(_pages.Pages[i]);
    }


    private void EnsureWhite()
    {
        if (_whitePlaced) return;
        if (_pages.TryPlace(2, 2, out var place))
        {
            _pages.Fill(place, new Rgba32(255, 255, 255, 255));
            var centre = _pages.MapUv(place, new Vector2(0.5f, 0.5f));
            _white = new UvMap(PageTexture(_pages.Pages[place.Page]), centre.X, centre.Y, 0, 0);
        }
        else
        {
            _white = new UvMap(Rlgl.GetTextureIdDefault(), 0.5f, 0.5f, 0, 0);
        }
        _whitePlaced = true;
    }

    private UvMap FontMap(RaylibFontFace face)
    {
        if (ReferenceEquals(face, _lastFace)) return _lastFontMap;
        if (!_fontMaps.TryGetValue(face, out var map)) map = PlaceFont(face);
        _lastFace = face;
        _lastFontMap = map;
        return map;
    }

    private UvMap PlaceFont(RaylibFontFace face)
    {
        var atlas = face.Font.Texture;
        var map = new UvMap(atlas.Id, 0, 0, 1f / atlas.Width, 1f / atlas.Height);
        if (_pages.TryPlace(atlas.Width, atlas.Height, out var place))
        {
            WriteAtlas(face, atlas, place);
            // Glyph rectangles are in atlas pixels: map them straight to page coordinates.
            float w = _pages.PageWidth, h = _pages.PageHeight;
            map = new UvMap(PageTexture(_pages.Pages[place.Page]), place.X / w, place.Y / h, 1f / w, 1f / h);
        }
        _fontMaps[face] = map;
        return map;
    }

    /// <summary>Copies a font atlas into its place: the face's own copy, or read back from its texture (raylib's built-in font keeps none).</summary>
    private unsafe void WriteAtlas(RaylibFontFace face, Raylib_cs.Texture2D atlas, TexturePages.Placement place)
    {
        var kept = face.TryGetAtlas(out var image) && image.Width == atlas.Width && image.Height == atlas.Height;
        if (!kept) image = LoadImageFromTexture(atlas);
        try
        {
            var count = atlas.Width * atlas.Height;
            // Glyph atlases are grey and alpha; raylib's own conversion to RGBA goes through floats and is slow.
            if (image.Format == PixelFormat.UncompressedGrayAlpha)
            {
                _pages.WriteGreyAlpha(place, new ReadOnlySpan<byte>(image.Data, count * 2));
                return;
            }
            var copy = ImageCopy(image);
            ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            _pages.Write(place, new ReadOnlySpan<byte>(copy.Data, count * 4));
            UnloadImage(copy);
        }
        finally
        {
            if (!kept) UnloadImage(image);
        }
    }

    private UvMap Resolve(Texture texture, bool repeats)
    {
        if (!_uploaded.TryGet(texture, out var copy, out var version))
        {
            copy = new Uploaded();
            if (_pages.TryPlace(texture.Width, texture.Height, out var place))
            {
                copy.Place = place;
                copy.Packed = true;
                _pages.Write(place, texture.Pixels);
            }
            _uploaded.Set(texture, copy);
            version = texture.Version;
        }
        else if (version != texture.Version)
        {
            if (copy.Packed) _pages.Write(copy.Place, texture.Pixels);
            if (copy.HasOwn) UpdateOwn(copy, texture);
            _uploaded.Set(texture, copy);
        }
        if (copy.Packed && !repeats)
        {
            var p = copy.Place;
            float w = _pages.PageWidth, h = _pages.PageHeight;
            return new UvMap(PageTexture(_pages.Pages[p.Page]), p.X / w, p.Y / h, p.Width / w, p.Height / h);
        }
        if (!copy.HasOwn) CreateOwn(copy, texture);
        return new UvMap(copy.Own.Id, 0, 0, 1, 1);
    }

    private unsafe void CreateOwn(Uploaded copy, Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            copy.Own = LoadTextureFromImage(image);
        }
        SetTextureFilter(copy.Own, TextureFilter.Bilinear);
        copy.HasOwn = true;
        UploadCount++;
    }

    private unsafe void UpdateOwn(Uploaded copy, Texture texture)
    {
        fixed (byte* pixels = texture.Pixels) UpdateTexture(copy.Own, pixels);
        UploadCount++;
    }

    private uint PageTexture(TexturePages.Page page)
    {
        if (page.RendererHandle is Raylib_cs.Texture2D existing) return existing.Id;
        // Storage only: what is written goes up as dirty rows, and nothing else is ever sampled.
        Raylib_cs.Texture2D gpu;
        unsafe
        {
            gpu = new Raylib_cs.Texture2D
            {
                Id = Rlgl.LoadTexture(null, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = page.Width,
                Height = page.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        SetTextureWrap(gpu, TextureWrap.Clamp);
        page.RendererHandle = gpu;
        return gpu.Id;
    }

    private unsafe void UploadPage(TexturePages.Page page)
    {
        if (!page.IsDirty || page.RendererHandle is not Raylib_cs.Texture2D gpu) return;
        var start = page.DirtyStart;
        var rows = page.DirtyEnd - start;
        fixed (byte* pixels = page.Pixels)
        {
            UpdateTextureRec(gpu, new Rectangle(0, start, page.Width, rows), pixels + (long)start * page.Width * 4);
        }
        page.ClearDirty();
        UploadCount++;
    }

    private void Release(Uploaded copy)
    {
        if (copy.Packed) _pages.Release(copy.Place);
        if (copy.HasOwn) UnloadTexture(copy.Own);
        copy.Packed = false;
        copy.HasOwn = false;
    }

    private void SetMaterial(UiMaterial material)
    {
        var grey = material == UiMaterial.GreyOut && EnsureGreyShader();
        if (grey == _greyActive) return;
        if (grey) BeginShaderMode(_grey);
        else EndShaderMode();
        _recording?.Shader(_grey, grey);
        _runOpen = false;
        _greyActive = grey;
    }

    private bool EnsureGreyShader()
    {
        if (!_greyTried)
        {
            _greyTried = true;
            _grey = LoadShaderFromMemory(null!, GreyFragmentShader);
            if (!IsShaderValid(_grey)) Log.Warning("RaylibRenderBackend :: the grey-out shader did not compile; greyed graphics draw in colour");
        }
        return IsShaderValid(_grey);
    }

    /// <summary>
    /// Sets the scissor a command needs. Geometry wholly inside its own clip draws the same under any
    /// scissor that also holds it (or none), so the one in force stays and the batch goes on.
    /// </summary>
    private void SetClip(in DrawCommand c, Rect bounds, int height)
    {
        var inside = !c.HasClip || Contains(c.Clip, bounds);
        if (inside && (!_scissorOn || Contains(_scissor, bounds))) return;
        if (inside)
        {
            EndScissorMode();
            _recording?.EndScissor();
            _scissorOn = false;
        }
        else
        {
            if (_scissorOn && _scissor == c.Clip) return;
            ApplyScissor(c.Clip, height);
            _scissor = c.Clip;
            _scissorOn = true;
        }
        _runOpen = false;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    private void ApplyScissor(Rect clip, int height)
    {
        var x = (int)MathF.Floor(clip.XMin);
        var top = (int)MathF.Floor(height - clip.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(height - clip.YMin) - top);
        BeginScissorMode(x, top, w, h);
        _recording?.Scissor(x, top, w, h);
    }

    /// <summary>Makes room for <paramref name="vertices"/> in raylib's batch and binds the texture, counting the draw calls this starts.</summary>
    private void BeginQuads(uint texture, int vertices)
    {
        if (Rlgl.CheckRenderBatchLimit(vertices)) _runOpen = false;
        if (!_runOpen || texture != _runTexture)
        {
            LastDrawCalls++;
            _runOpen = true;
            _runTexture = texture;
        }
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        _recording?.Quads(texture, vertices);
    }

    private void DrawMesh(in DrawCommand c, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, int height)
    {
        var bounds = Bounds(c, vertices, out var repeats);
        var map = c.Texture != null ? Resolve(c.Texture, repeats) : _white;
        SetClip(c, bounds, height);
        SetMaterial(c.Material);
        // Quads only, as raylib's own shapes do: its batch keeps the texture only while the draw mode stays the same.
        BeginQuads(map.Texture, c.IndexCount / 3 * 4);
        var mesh = vertices.Slice(c.VertexStart, c.VertexCount);
        var tris = indices.Slice(c.IndexStart, c.IndexCount);
        var i = 0;
        while (i + 2 < tris.Length)
        {
            int a = tris[i], b = tris[i + 1], d = tris[i + 2];
            // (a, b, c) then (a, c, d) is the quad a b c d, as the draw list's own quads are made.
            if (i + 5 < tris.Length && tris[i + 3] == a && tris[i + 4] == d)
            {
                Vertex(mesh[a], map, height);
                Vertex(mesh[b], map, height);
                Vertex(mesh[d], map, height);
                Vertex(mesh[tris[i + 5]], map, height);
                i += 6;
                continue;
            }
            Vertex(mesh[a], map, height);
            Vertex(mesh[b], map, height);
            Vertex(mesh[d], map, height);
            Vertex(mesh[d], map, height);
            i += 3;
        }
        Rlgl.End();
    }

    /// <summary>The mesh's bounds, and whether its texture coordinates leave 0..1 (it repeats its texture).</summary>
    private static Rect Bounds(in DrawCommand c, ReadOnlySpan<UiVertex> vertices, out bool repeats)
    {
        const float Slack = 1e-4f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var uvMin = new Vector2(float.MaxValue);
        var uvMax = new Vector2(float.MinValue);
        for (var i = 0; i < c.VertexCount; i++)
        {
            ref readonly var v = ref vertices[c.VertexStart + i];
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
            uvMin = Vector2.Min(uvMin, v.Uv);
            uvMax = Vector2.Max(uvMax, v.Uv);
        }
        repeats = uvMin.X < -Slack || uvMin.Y < -Slack || uvMax.X > 1 + Slack || uvMax.Y > 1 + Slack;
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private void Vertex(in UiVertex v, in UvMap map, int height)
    {
        float u = map.U0 + v.Uv.X * map.Su, t = map.V0 + v.Uv.Y * map.Sv, y = height - v.Position.Y;
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex2f(v.Position.X, y);
        _recording?.Vertex(v.Position.X, y, u, t, v.Color.R, v.Color.G, v.Color.B, v.Color.A);
    }

    private unsafe void DrawGlyph(in DrawCommand c, int height)
    {
        var face = c.Font as RaylibFontFace ?? _fallbackFont;
        var font = face.Font;
        if (!face.TryGetIndex(c.Codepoint, out var index) && !face.TryGetIndex('?', out index)) return;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var scale = c.FontSize / font.BaseSize;
        var x0 = c.Position.X + (glyph.OffsetX - pad) * scale;
        var yTop = c.Position.Y - (glyph.OffsetY - pad) * scale;
        var w = (rec.Width + 2 * pad) * scale;
        var h = (rec.Height + 2 * pad) * scale;
        var shear = c.Skew * h;
        var m = c.Transform;
        var tl = Vector2.Transform(new Vector2(x0 + shear, yTop), m);
        var tr = Vector2.Transform(new Vector2(x0 + w + shear, yTop), m);
        var br = Vector2.Transform(new Vector2(x0 + w, yTop - h), m);
        var bl = Vector2.Transform(new Vector2(x0, yTop - h), m);
        var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
        var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
        SetClip(c, Rect.MinMaxRect(min.X, min.Y, max.X, max.Y), height);
        SetMaterial(UiMaterial.Default);

        var map = FontMap(face);
        float u0 = map.U0 + (rec.X - pad) * map.Su, v0 = map.V0 + (rec.Y - pad) * map.Sv;
        float u1 = map.U0 + (rec.X + rec.Width + pad) * map.Su, v1 = map.V0 + (rec.Y + rec.Height + pad) * map.Sv;
        BeginQuads(map.Texture, 4);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        Vertex(tl, u0, v0, height, c.Color);
        Vertex(bl, u0, v1, height, c.Color);
        Vertex(br, u1, v1, height, c.Color);
        Vertex(tr, u1, v0, height, c.Color);
        Rlgl.End();
    }

    private void Vertex(Vector2 world, float u, float v, int height, Rgba32 color)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(world.X, height - world.Y);
        _recording?.Vertex(world.X, height - world.Y, u, v, color.R, color.G, color.B, color.A);
    }

    public void Dispose()
    {
        _uploaded.ReleaseAll();
        for (var i = 0; i < _pages.Pages.Count; i++)
        {
            if (_pages.Pages[i].RendererHandle is Raylib_cs.Texture2D gpu) UnloadTexture(gpu);
            _pages.Pages[i].RendererHandle = null;
        }
        if (_greyTried && IsShaderValid(_grey)) UnloadShader(_grey);
        _greyTried = false;
    }

    /// <summary>Where a texture's coordinates land: the texture bound, and u, v scaled and offset into it.</summary>
    private readonly record struct UvMap(uint Texture, float U0, float V0, float Su, float Sv);

    /// <summary>A texture's copies: its place on a page, and a texture of its own when it is too large or drawn repeating.</summary>
    private sealed class Uploaded
    {
        public TexturePages.Placement Place;
        public bool Packed;
        public Raylib_cs.Texture2D Own;
        public bool HasOwn;
    }
}
